namespace LuaBridge;

/// <summary>
/// Makes a type visible to scripts under a dotted Lua name: "cs.EventSystem" is the table
/// <c>cs.EventSystem</c>. Enums become tables of integers.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaClassAttribute(string luaName) : Attribute
{
    public string LuaName { get; } = luaName;

    public LuaExport Export { get; set; } = LuaExport.AllPublic;
}
