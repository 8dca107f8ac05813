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
}
