using LuaBridge;

namespace cs;

/// <summary>Drawing layers of windows, lowest first; a window draws at layer × 1000 + its open order.</summary>
[LuaClass("cs.EGuiLayer")]
public enum EGuiLayer
{
    Bottom = 1,
    Low = 2,
    Middle = 3,
    High = 4,
    Top = 5,
    TopMost = 6,
    Debug = 7,
}
