using LuaBridge;

namespace cs;

/// <summary>A list cell of an int column; wrapped so that list cells form an array of objects.</summary>
[LuaClass("cs.IntArray")]
public sealed class IntArray
{
    public int[] arrValues = [];
}
