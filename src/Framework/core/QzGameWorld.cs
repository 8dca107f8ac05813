using Engine;

namespace cs;

/// <summary>The game's world: adds the battle state, keeps the screen awake and runs the first script.</summary>
[LuaBridge.LuaClass("Qz.QzGameWorld", Export = LuaBridge.LuaExport.Marked)]
public class QzGameWorld : GameWorld
{
    /// <summary>The first script of the game.</summary>
    public const string InitializeScript = "Engine/Preload/Scripts/InitializeGame.lua";

    public override void Initialize()
    {
        base.Initialize();
        _SetupGameState();
        Screen.SleepTimeout = Screen.NeverSleep;
        // Scripts load templates with sprites, skeletons or particles before any scene exists.
        QzWorldComponents.Register();
        LuaManager.Get().DoFile(InitializeScript);
    }

    public override void Clear()
    {
        base.Clear();
        Screen.SleepTimeout = Screen.SystemSetting;
        QzBattleMain.Destroy();
    }

    public override void RegisterGameEvent(LuaBridge.LuaTable a_table)
    {
        base.RegisterGameEvent(a_table);
        RegisterEnum<EQzEventID>(a_table);
    }

    private void _SetupGameState() => GameStateManager.Get().RegisterState(new QzGameStateBattle());
}
