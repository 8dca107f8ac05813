using LuaBridge;

namespace cs;

/// <summary>How a window was created.</summary>
[LuaClass("cs.EGuiObjectType")]
public enum EGuiObjectType
{
    /// <summary>Loaded by a scene, or found by name inside another window; takes part in layer ordering.</summary>
    UI = 1,
    /// <summary>A sub-UI instantiated under a control; sorted with its parent control.</summary>
    Node = 2,
    /// <summary>Placed in the world on a world-space canvas.</summary>
    SceneUI = 3,
}
