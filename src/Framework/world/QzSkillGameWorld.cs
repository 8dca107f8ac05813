using LuaBridge;

namespace cs;

/// <summary>
/// The skill editor's world: the managers a skill preview needs, the Lua manager that reads scripts from disk, and
/// the one "SkillEditor" state. Everything else (battle driver, scenes, entities, effects) is the game's own.
/// </summary>
[LuaClass("Qz.QzSkillGameWorld", Export = LuaExport.Marked)]
public sealed class QzSkillGameWorld : GameWorld
{
    public override void Initialize()
    {
        // The editor's errors belong in the log file as much as the game's.
        Logger.Init();
        AssetManager.Get();
        InputManager.Get();
        EventSystem.Get();
        GameStateManager.Get();
        LuaManager.GetByType(typeof(QzSkillLuaManager));
        GuiManager.Get();
        InitTicks();
        CreateDebugBehaviours();
        QzWorldComponents.Register();
        GameStateManager states = GameStateManager.Get();
        states.RegisterState(new QzGameStateSkillEditor());
        states.SetCurrentState("SkillEditor");
    }
}
