using Engine.Scene;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class BattleMemoryTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public void Dispose()
    {
        QzBattleMain.Destroy();
        _rig.Dispose();
    }

    [Fact]
    public void Stopping_even_without_a_battle_empties_the_asset_pools()
    {
        _rig.Bundle("UI").Write("UI/Panel.prefab", "{\"root\":{\"id\":1,\"name\":\"Panel\"}}").Build();
        AssetObj pooled = AssetManager.Get().CreateObject("UI/Panel.prefab", typeof(Node), true, false);
        Node node = pooled.sceneObject!;
        AssetManager.Get().DestroyObject(pooled);
        Assert.Equal(AssetObj.EPooledState.InPool, pooled.PooledState);

        QzBattleMain.Get().StopFrame();
        Assert.False(node.IsAlive);
        Assert.Equal(AssetObj.EPooledState.Invalid, pooled.PooledState);
    }

    [Fact]
    public void Stopping_clears_the_sound_record_pool()
    {
        _rig.Build();
        AudioManager audio = AudioManager.Get();
        audio.m_objPool.Release(audio.m_objPool.Get());
        Assert.Equal(1, audio.m_objPool.CountInactive);

        QzBattleMain.Get().StopFrame();

        Assert.Equal(0, audio.m_objPool.CountAll);
    }

    [Fact]
    public void Stopping_unloads_the_loose_assets_nothing_needs_and_keeps_those_in_use()
    {
        Engine.Render.Color32 red = new(255, 0, 0);
        _rig.Write("Loose/kept.png", ContentRig.Png(2, 2, red))
            .Write("Loose/dropped.png", ContentRig.Png(2, 2, red))
            .Write("Loose/inner.png", ContentRig.Png(2, 2, red))
            .Write("Loose/Panel.prefab", """
                { "root": { "id": 1, "name": "Panel", "components": [ { "id": 10, "type": "SpriteRenderer",
                    "fields": { "sprite": { "$ref": "Assets/Media/Loose/inner.png", "type": "Sprite" } } } ] } }
                """)
            .Build();
        QzWorldComponents.Register();
        AssetManager assets = AssetManager.Get();
        AssetDesc kept = assets.LoadAsset("Loose/kept.png", typeof(Engine.Render.Sprite), false);
        AssetDesc dropped = assets.LoadAsset("Loose/dropped.png", typeof(Engine.Render.Sprite), false);
        var droppedSprite = (Engine.Render.Sprite)dropped.m_asset!;
        dropped.UnLoad();
        AssetObj panel = assets.CreateObject("Loose/Panel.prefab", typeof(Node), false, false);
        var inner = panel.sceneObject!.GetComponent<Engine.Render.SpriteRenderer>()!.Sprite!;

        QzBattleMain.Get().StopFrame();

        Assert.False(droppedSprite.Texture.IsAlive);
        Assert.True(((Engine.Render.Sprite)kept.m_asset!).Texture.IsAlive);
        Assert.True(inner.Texture.IsAlive, "a sprite the panel's template refers to");
        AssetDesc again = assets.LoadAsset("Loose/dropped.png", typeof(Engine.Render.Sprite), false);
        Assert.Equal(EAssetLoadState.Done, again.LoadState);
        Assert.True(((Engine.Render.Sprite)again.m_asset!).Texture.IsAlive);

        // Once the panel goes, what it referred to goes with the next release.
        assets.DestroyObject(panel);
        QzBattleMain.Get().StopFrame();
        Assert.False(inner.Texture.IsAlive);
    }

    [Fact]
    public void Stopping_unloads_the_loaded_shamo_atlases_even_in_use()
    {
        Engine.Render.Color32 sand = new(200, 180, 90);
        _rig.Bundle("Battle").Write("Battle/shamo/Atlas/dune.png", ContentRig.Png(4, 4, sand))
            .Write("Battle/Icon/Atlas/coin.png", ContentRig.Png(4, 4, sand))
            .Build();
        AssetManager assets = AssetManager.Get();
        AssetObj dune = assets.CreateObject("Battle/shamo/Atlas/dune.png", typeof(Engine.Render.Sprite), false, false);
        AssetObj coin = assets.CreateObject("Battle/Icon/Atlas/coin.png", typeof(Engine.Render.Sprite), false, false);
        var shamo = (Engine.Content.SpriteAtlas)dune.Desc!.m_asset!;
        var icons = (Engine.Content.SpriteAtlas)coin.Desc!.m_asset!;

        QzBattleMain.Get().StopFrame();

        Assert.False(shamo.IsAlive);
        Assert.True(icons.IsAlive);
        AssetObj again = assets.CreateObject("Battle/shamo/Atlas/dune.png", typeof(Engine.Render.Sprite), false, false);
        Assert.Equal(EAssetLoadState.Done, again.LoadState);
        Assert.True(((Engine.Render.Sprite)again.Obj!).Texture.IsAlive);
    }
}
