using Engine.Content;
using Xunit;

namespace cs.Tests.Update;

/// <summary>The demo's content and its published updates: a first run downloads them and reads the new content.</summary>
[Collection(EngineCollection.Name)]
public sealed class DemoUpdateTests : IAsyncLifetime
{
    private static readonly string s_demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo"));
    private readonly UpdateRig _rig = new(main: 1, sub: 0);

    public Task InitializeAsync() => _rig.BuildSeriesAsync(Path.Combine(s_demo, "Media"), Path.Combine(s_demo, "Updates"));

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void A_first_run_downloads_the_demo_updates_and_reads_the_new_content()
    {
        AssetUpdate update = _rig.Start();
        Assert.Equal((1, 0), (update.currMainVersion, update.currSubVersion));
        Assert.Equal("", AssetManager.Get().GetPackageNameByMediaPath("Main/News/News.txt"));

        update.StarDownVerson(_rig.BaseUrl);
        _rig.RunUntil(() => update.strVersonContent.Length > 0);
        Assert.Equal("1.2", update.strVersonContent);
        update.StartUpdate(1, 2);
        _rig.RunToEnd();

        Assert.Equal(EAssetUpdateState.Finished, update.state);
        Assert.Equal((2, 2), (update.currUpdateVersion, update.currSubVersion));
        // New in 1.1 and changed in 1.2: fetched once, from 1.2.
        Assert.Empty(_rig.RangesOf(1, "media/main/news.bundle"));
        Assert.Single(_rig.RangesOf(2, "media/main/news.bundle"));
        AssetObj news = AssetManager.Get().CreateObject("Main/News/News.txt", typeof(TextAsset), false, false);
        Assert.StartsWith("内容版本 1.2", ((TextAsset)news.Obj!).Text);
        AssetManager.Get().DestroyObject(news);
    }
}
