using LuaBridge;

namespace cs;

/// <summary>A list cell of a string column.</summary>
[LuaClass("cs.StringArray")]
public sealed class StringArray
{
    public string[] arrValues = [];
}
