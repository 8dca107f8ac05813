namespace cs;

/// <summary>
/// The script table behind a <see cref="GameStateScript"/>: its functions, each called with the table itself
/// as the first argument in protected mode. A failed call throws to the caller.
/// </summary>
public interface IScriptState
{
    /// <summary>False once the table reference was disposed or its Lua state closed.</summary>
    bool IsAlive { get; }

    string GetName();

    /// <param name="a_strPreState">The previous state's name, or the empty string.</param>
    bool OnEnterState(string a_strPreState);

    /// <param name="a_strNextState">The next state's name, or the empty string.</param>
    bool OnLeaveState(string a_strNextState);

    void Tick(float a_fElapsed);
}
