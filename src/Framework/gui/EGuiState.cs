using LuaBridge;

namespace cs;

/// <summary>Open/close state of windows and controls; "shown" means FadeIn, Opened or FadeOut.</summary>
[LuaClass("cs.EGuiState")]
public enum EGuiState
{
    Invalid = -1,
    Closed = 0,
    FadeIn = 1,
    Opened = 2,
    FadeOut = 3,
}
