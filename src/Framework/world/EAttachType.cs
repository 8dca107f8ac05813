using LuaBridge;

namespace cs;

/// <summary>What a bone attachment copies from its bone.</summary>
[LuaClass("cs.EAttachType")]
[Flags]
public enum EAttachType
{
    Pos = 1,
    Rot = 2,
    PosRot = 3,
    Scale = 4,
    PosScale = 5,
    RotScale = 6,
    Transform = 7,
}
