namespace cs;

/// <summary>
/// The game state of a running battle. Entering and leaving announce themselves at once
/// (<see cref="EEventID.EnterBattleState"/>, <see cref="EEventID.LeaveBattleState"/>) and are always accepted.
/// </summary>
public sealed class QzGameStateBattle : GameState
{
    private readonly string m_strName = "Battle";

    public override string GetName() => m_strName;

    public override bool OnEnterState(GameState? a_preState)
    {
        EventSender.SendEventImmediate(EEventID.EnterBattleState, null);
        return true;
    }

    public override bool OnLeaveState(GameState? a_nextState)
    {
        EventSender.SendEventImmediate(EEventID.LeaveBattleState, null);
        return true;
    }

    public override void Tick(float a_fElapsed) => QzBattleMain.Get().Tick(a_fElapsed);
}
