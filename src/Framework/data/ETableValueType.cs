using LuaBridge;

namespace cs;

/// <summary>The type of a table column; it picks which of a row's six arrays holds the cell.</summary>
[LuaClass("cs.ETableValueType")]
public enum ETableValueType
{
    Invalid = -1,
    Int = 0,
    Float = 1,
    String = 2,
    IntArray = 3,
    FloatArray = 4,
    StringArray = 5,
}
