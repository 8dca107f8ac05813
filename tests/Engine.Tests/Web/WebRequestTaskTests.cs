using System.Collections;
using Engine.Scene;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

[Collection(EngineStateCollection.Name)]
public sealed class WebRequestTaskTests
{
    private sealed class Downloader : Component
    {
        public string Url = "";
        public int FramesWaited;
        public WebRequest? Request;
        public bool Resumed;

        public IEnumerator Run()
        {
            Request = WebRequest.Get(Url).Send();
            yield return Request;
            Resumed = true;
        }

        protected override void Update()
        {
            if (Request is not null && !Resumed)
            {
                FramesWaited++;
            }
        }
    }

    [Fact]
    public async Task Task_ResumesWhenTheYieldedRequestIsDone()
    {
        await using ContentSite site = await ContentSite.StartAsync();
        site.Server.Faults.StallHeaders(TimeSpan.FromMilliseconds(200));
        var host = new HeadlessHost();
        var node = new Node("downloader");
        Downloader downloader = node.AddComponent<Downloader>();
        downloader.Url = site.Url(ContentSite.SmallPath);
        downloader.StartTask(downloader.Run());

        for (int frame = 0; frame < 2000 && !downloader.Resumed; frame++)
        {
            host.RunFrame(1.0 / 120);
            if (downloader.Resumed)
            {
                Assert.True(downloader.Request!.IsDone);
            }

            Thread.Sleep(2);
        }

        Assert.True(downloader.Resumed);
        Assert.True(downloader.FramesWaited > 1);
        Assert.Equal(site.Small, downloader.Request!.Body);
        EngineObject.Destroy(node);
        host.RunFrame(1.0 / 120);
    }
}
