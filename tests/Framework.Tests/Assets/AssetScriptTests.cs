using Engine.Content;
using Engine.Render;
using Xunit;

namespace cs.Tests;

/// <summary>The asset manager as the scripts reach it.</summary>
[Collection(EngineCollection.Name)]
public sealed class AssetScriptTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public AssetScriptTests()
    {
        _rig.Bundle("UI")
            .Write("UI/Atlas/star.png", ContentRig.Png(4, 4, new Color32(255, 255, 0)))
            .Write("UI/Panel.prefab", "{\"root\":{\"id\":1,\"name\":\"Panel\"}}")
            .Build();
    }

    public void Dispose() => _rig.Dispose();

    private static T? Lua<T>(string source) => LuaManager.Get().DoString<T>(source);

    [Fact]
    public void Scripts_create_pool_and_give_back_objects()
    {
        Assert.True(Lua<bool>("return cs.AssetManager.Get().isInited"));
        Assert.Equal("media/ui.bundle", Lua<string>("return cs.AssetManager.Get():GetPackageNameByMediaPath('UI/Panel.prefab')"));
        // Engine objects reach scripts as handles; their own members are bound elsewhere.
        Assert.Equal("Panel", Lua<Engine.Scene.Node>("""
            local am = cs.AssetManager.Get()
            panel = am:CreateObject('UI/Panel.prefab', cs.AssetType.Node, true, false)
            return panel.sceneObject
            """)!.Name);
        Assert.Equal((int)EAssetLoadState.Done, Lua<int>("return panel.LoadState"));
        Lua<bool>("cs.AssetManager.Get():DestroyObject(panel) return true");
        Assert.Equal((int)AssetObj.EPooledState.InPool, Lua<int>("return panel.PooledState"));
        Assert.True(Lua<bool>("return cs.AssetManager.Get():CreateObject('UI/Panel.prefab', cs.AssetType.Node, true, false) == panel"));

        Assert.Equal("star", Lua<Sprite>("return cs.AssetManager.Get():CreateObject('UI/Atlas/star.png', cs.AssetType.Sprite, false, false).Obj")!.Name);
        Assert.Equal((int)EAssetLoadState.Error, Lua<int>("return cs.AssetManager.Get():CreateObject('UI/Atlas/none.png', cs.AssetType.Sprite, false, false).LoadState"));
        Assert.Equal(1, Lua<int>("local d = cs.AssetManager.Get():LoadAsset('UI/Panel.prefab', cs.AssetType.Template, false) return d.Progress"));
        Assert.NotNull(ContentPackages.Find("media/ui.bundle"));
    }
}
