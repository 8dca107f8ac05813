namespace cs;

/// <summary>
/// Keeps the registered game states by name and the current one. A requested switch is performed at the start
/// of the next tick; both sides must agree, and a refusal stops the main loop with the switch still pending, so
/// it is tried again once the loop resumes. Main thread only.
/// </summary>
[LuaBridge.LuaClass("cs.GameStateManager", Export = LuaBridge.LuaExport.Marked)]
public sealed class GameStateManager : Singleton<GameStateManager>, IUpdate
{
    private GameState? m_currState;
    /// <summary>The requested state, pending until the next tick. The first request wins.</summary>
    private GameState? m_nextState;
    private readonly Dictionary<string, GameState> m_dictStates = new(StringComparer.Ordinal);

    protected override void _Initialize() => Reset();

    protected override void _Clear() => Reset();

    /// <summary>Registers a framework state. The first registration of a name wins.</summary>
    public void RegisterState(GameState? a_state)
    {
        if (a_state == null)
        {
            return;
        }
        m_dictStates.TryAdd(a_state.GetName(), a_state);
    }

    /// <summary>Registers a script table as a state, replacing any state of the same name.</summary>
    [LuaBridge.LuaMember]
    public void RegisterScriptState(LuaBridge.LuaTable? a_state)
    {
        if (a_state is { IsAlive: true })
        {
            RegisterScriptState(new LuaScriptState(a_state));
        }
    }

    /// <summary>Registers a script state, replacing any state of the same name.</summary>
    public void RegisterScriptState(IScriptState? a_state)
    {
        if (a_state == null || !a_state.IsAlive)
        {
            return;
        }
        var state = new GameStateScript(a_state);
        m_dictStates[state.GetName()] = state;
    }

    [LuaBridge.LuaMember]
    public void SetCurrentState(string? a_strName)
    {
        if (m_nextState != null || a_strName == null)
        {
            return;
        }
        if (!m_dictStates.TryGetValue(a_strName, out GameState? state))
        {
            return;
        }
        if (m_currState != null && m_currState.GetName() == state.GetName())
        {
            return;
        }
        m_nextState = state;
    }

    [LuaBridge.LuaMember]
    public string GetCurrentState() => m_currState?.GetName() ?? string.Empty;

    [LuaBridge.LuaMember]
    public GameState? GetState(string? a_strName)
    {
        if (a_strName == null)
        {
            return null;
        }
        return m_dictStates.GetValueOrDefault(a_strName);
    }

    [LuaBridge.LuaMember]
    public void ActiveState() => m_currState?.OnClientActived();

    [LuaBridge.LuaMember]
    public void DeactiveState() => m_currState?.OnClientDeactived();

    public void Tick(float a_fElapsed)
    {
        if (m_nextState == null)
        {
            m_currState?.Tick(a_fElapsed);
            return;
        }

        GameState? previous = m_currState;
        GameState next = m_nextState;
        if (previous != null && !previous.OnLeaveState(next))
        {
            GameWorld.Stop();
            return;
        }
        if (!next.OnEnterState(previous))
        {
            GameWorld.Stop();
            return;
        }
        m_currState = next;
        m_nextState = null;
        EventSender.SendEvent(EEventID.GameStateChanged, previous?.GetName() ?? string.Empty, next.GetName());
        // The new state is first ticked in the next frame.
    }

    private void Reset()
    {
        m_currState = null;
        m_nextState = null;
        m_dictStates.Clear();
    }
}
