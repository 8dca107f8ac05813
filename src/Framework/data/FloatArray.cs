using LuaBridge;

namespace cs;

/// <summary>A list cell of a float column.</summary>
[LuaClass("cs.FloatArray")]
public sealed class FloatArray
{
    public float[] arrValues = [];
}
