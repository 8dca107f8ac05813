namespace cs;

/// <summary>Event ids the framework itself defines; scripts define further ids by name.</summary>
[LuaBridge.LuaClass("EEventID")]
public enum EEventID
{
    BaseInvalid = 0,
    GameStateChanged = 1,
    EnterBattleState = 2,
    LeaveBattleState = 3,
    NormalLog = 4,
    ErrorLog = 5,
    BaseCount = 6,
}
