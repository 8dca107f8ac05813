namespace cs;

/// <summary>Conventional state numbers of the game; the state manager keys states by name and does not use them.</summary>
[LuaBridge.LuaClass("cs.EGameState")]
public enum EGameState
{
    Invalid = -1,
    Splash = 0,
    Preloading = 1,
    Login = 2,
    CreateRole = 3,
    Loading = 4,
    Main = 5,
    Count = 6,
}
