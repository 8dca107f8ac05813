using LuaBridge;

namespace cs;

/// <summary>
/// The skill editor's one state: entering it runs the editor's first script and its "SkillMain:Initialize(true)";
/// every tick runs the battle driver. A script that is missing or fails is logged and leaves the editor idle (the
/// Lua manager stops the loop), so the window stays up to read why.
/// </summary>
public sealed class QzGameStateSkillEditor : GameState
{
    public const string InitScript = "Assets/Programs/Skill/Editor/Src/InitSkillMain.lua";
    private const string InitChunk = "SkillMain:Initialize(true)";

    private readonly string m_strName = "SkillEditor";

    public override string GetName() => m_strName;

    public override bool OnEnterState(GameState? a_preState)
    {
        try
        {
            LuaManager.Get().DoFile(InitScript);
            LuaManager.Get().DoString(InitChunk);
        }
        catch (LuaException e)
        {
            Logger.Error("技能编辑器启动失败：{0}", e.Message);
        }
        return true;
    }

    public override bool OnLeaveState(GameState? a_nextState) => true;

    public override void Tick(float a_fElapsed) => QzBattleMain.Get().Tick(a_fElapsed);
}
