using LuaBridge;

namespace cs;

[LuaClass("cs.GizmosType")]
public enum GizmosType
{
    Rectangle = 0,
    Sector = 1,
}
