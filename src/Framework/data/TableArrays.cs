using LuaBridge;

namespace cs;

/// <summary>A list cell of an int column; wrapped so that list cells form an array of objects.</summary>
[LuaClass("cs.IntArray")]
public sealed class IntArray
{
    public int[] arrValues = [];
}

/// <summary>A list cell of a float column.</summary>
[LuaClass("cs.FloatArray")]
public sealed class FloatArray
{
    public float[] arrValues = [];
}

/// <summary>A list cell of a string column.</summary>
[LuaClass("cs.StringArray")]
public sealed class StringArray
{
    public string[] arrValues = [];
}
