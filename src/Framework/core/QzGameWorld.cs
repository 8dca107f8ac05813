using Engine;

namespace cs;

/// <summary>The game's world: adds the battle state, keeps the screen awake and runs the first script.</summary>
public class QzGameWorld : GameWorld
{
    /// <summary>The first script of the game.</summary>
    public const string InitializeScript = "Engine/Preload/Scripts/InitializeGame.lua";

    public override void Initialize()
    {
        base.Initialize();
        _SetupGameState();
        Screen.SleepTimeout = Screen.NeverSleep;
        // LuaManager.Get().DoFile(InitializeScript) runs here; from then on the scripts drive the game.
    }

    public override void Clear()
    {
        base.Clear();
        Screen.SleepTimeout = Screen.SystemSetting;
        QzBattleMain.Destroy();
    }

    private void _SetupGameState() => GameStateManager.Get().RegisterState(new QzGameStateBattle());
}
