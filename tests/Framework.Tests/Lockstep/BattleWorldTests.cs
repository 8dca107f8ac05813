using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The battle driver inside the game world: ticked by the battle state, destroyed with the world.</summary>
[Collection(EngineCollection.Name)]
public sealed class BattleWorldTests : IDisposable
{
    private readonly WorldRig _rig = new();

    public BattleWorldTests()
    {
        // The game world runs its start-up script; here it only says it ran.
        string media = Path.Combine(_rig.Folder, "Media");
        Directory.CreateDirectory(Path.Combine(media, "Engine/Preload/Scripts"));
        File.WriteAllText(Path.Combine(media, "Engine/Preload/Scripts/InitializeGame.lua.bytes"), "started = true");
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = media;
    }

    public void Dispose()
    {
        QzBattleMain.Destroy();
        _rig.Dispose();
        Utility.Develop = false;
    }

    [Fact]
    public void The_battle_state_ticks_the_battle_and_the_world_shut_down_ends_it()
    {
        _rig.Start<QzGameWorld>();
        LuaState lua = LuaManager.Get().luaState!;
        Assert.True(lua.DoString<bool>("return started"));
        lua.DoString("frames = 0; function onFrame(p, ms) frames = frames + 1 end; param = {}");
        LuaFunction callback = lua.GetGlobal<LuaFunction>("onFrame")!;
        LuaTable param = lua.GetGlobal<LuaTable>("param")!;
        QzBattleMain.Get().StartFrame(false, callback, param, "", 0);

        _rig.RunFrame(0.032); // no state yet: the battle waits
        Assert.Equal(0, QzBattleMain.Get().GetCurrentFrame());
        GameStateManager.Get().SetCurrentState("Battle");
        _rig.RunFrame(0.032); // the switch happens in this frame's tick
        _rig.RunFrame(0.032);
        Assert.Equal("Battle", GameStateManager.Get().GetCurrentState());
        Assert.True(QzBattleMain.Get().GetCurrentFrame() >= 2);
        Assert.Equal(QzBattleMain.Get().GetCurrentFrame(), lua.DoString<int>("return frames"));
        // Scripts reach the driver by its name.
        Assert.Equal(QzBattleMain.Get().GetCurrentFrame(), lua.DoString<int>("return Qz.QzBattleMain.Get():GetCurrentFrame()"));

        _rig.DestroyWorld();
        Assert.False(QzBattleMain.HasInstance);
        Assert.False(callback.IsAlive);
        Assert.False(param.IsAlive);
    }
}
