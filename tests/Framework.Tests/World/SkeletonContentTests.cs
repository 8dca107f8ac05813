using Engine.Skeleton;
using Xunit;

namespace cs.Tests;

/// <summary>Skeleton and atlas files read through packages the way figures load them.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkeletonContentTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_skeleton_loads_with_the_atlas_of_its_name_or_the_one_it_names()
    {
        _rig.WriteBattle()
            .Write("Main/Battle/Actor/twin.skel.json", """
                {"atlas": "hero.atlas.json", "bones": [{"name": "root"}], "slots": [{"name": "body", "bone": "root", "attach": "body"}],
                 "skins": {"default": {"body": {"body": {"image": "body_blue"}}}}}
                """)
            .Build();
        AssetDesc hero = AssetManager.Get().LoadAsset("Main/Battle/Actor/hero.skel.json", typeof(SkeletonData), false);
        var data = (SkeletonData)hero.m_asset!;
        Assert.Equal("hero", data.Name);
        Assert.Equal(["idle", "run", "attack", "die"], data.Animations.Select(a => a.Name));
        Assert.Equal(3, data.Atlas!.Regions.Count);
        Assert.Equal(48, data.Atlas.Pages[0].Texture.Width);

        AssetDesc twin = AssetManager.Get().LoadAsset("Main/Battle/Actor/twin.skel.json", typeof(SkeletonData), false);
        Assert.Equal("body_blue", ((SkeletonData)twin.m_asset!).DefaultSkin!.GetAttachment(0, "body")!.Region.Name);
    }

    [Theory]
    [InlineData("../Secret/page.png")]
    [InlineData("/etc/page.png")]
    public void Names_that_leave_the_content_are_refused(string page)
    {
        _rig.Bundle("Main/Battle")
            .Write("Main/Battle/bad.atlas.json", "{\"pages\": [{\"image\": \"" + page + "\"}], \"regions\": {}}")
            .Write("Main/Battle/bad.skel.json", """{"bones": [{"name": "root"}]}""")
            .Write("Main/Secret/page.png", ContentRig.Png(2, 2, new Engine.Render.Color32(1, 2, 3)))
            .Build();
        AssetDesc desc = AssetManager.Get().LoadAsset("Main/Battle/bad.skel.json", typeof(SkeletonData), false);
        Assert.Null(desc.m_asset as SkeletonData);
        Assert.True(_rig.Count("not a usable content path") > 0);
    }
}
