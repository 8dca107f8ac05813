namespace cs;

/// <summary>A game state whose behaviour is a script table. It ignores the client activation notifications.</summary>
public sealed class GameStateScript : GameState
{
    private const string NotInitialisedMessage = "游戏状态，没有初始化";

    private IScriptState? m_luaTable;

    public GameStateScript(IScriptState? a_table = null)
    {
        m_luaTable = a_table;
    }

    public IScriptState? table
    {
        get => m_luaTable;
        set => m_luaTable = value;
    }

    public override string GetName()
    {
        if (!IsReady())
        {
            return string.Empty;
        }
        return m_luaTable!.GetName() ?? string.Empty;
    }

    public override bool OnEnterState(GameState? a_preState)
    {
        if (!IsReady())
        {
            return false;
        }
        return m_luaTable!.OnEnterState(a_preState?.GetName() ?? string.Empty);
    }

    public override bool OnLeaveState(GameState? a_nextState)
    {
        if (!IsReady())
        {
            return false;
        }
        return m_luaTable!.OnLeaveState(a_nextState?.GetName() ?? string.Empty);
    }

    public override void Tick(float a_fElapsed)
    {
        if (!IsReady())
        {
            return;
        }
        m_luaTable!.Tick(a_fElapsed);
    }

    private bool IsReady()
    {
        if (m_luaTable == null || !m_luaTable.IsAlive)
        {
            Logger.Error(NotInitialisedMessage);
            return false;
        }
        return true;
    }
}
