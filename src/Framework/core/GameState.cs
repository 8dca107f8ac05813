namespace cs;

/// <summary>
/// A named state of the game. The base refuses every switch into or out of it; a state that may be entered
/// or left overrides <see cref="OnEnterState"/> and <see cref="OnLeaveState"/>.
/// </summary>
[LuaBridge.LuaClass("cs.GameState")]
public abstract class GameState
{
    /// <summary>The state's key in the <see cref="GameStateManager"/>.</summary>
    public abstract string GetName();

    /// <param name="a_preState">The state being left, null on the first switch.</param>
    /// <returns>True to accept the switch.</returns>
    public virtual bool OnEnterState(GameState? a_preState) => false;

    /// <returns>True to accept the switch.</returns>
    public virtual bool OnLeaveState(GameState? a_nextState) => false;

    public virtual void OnClientActived()
    {
    }

    public virtual void OnClientDeactived()
    {
    }

    public virtual void Tick(float a_fElapsed)
    {
    }
}
