namespace LuaBridge;

/// <summary>Which members of a bound type scripts see.</summary>
public enum LuaExport
{
    /// <summary>Every public member, inherited ones included, except those marked <see cref="LuaIgnoreAttribute"/>.</summary>
    AllPublic,

    /// <summary>Only members marked <see cref="LuaMemberAttribute"/> (inherited ones included).</summary>
    Marked,
}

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

/// <summary>Exports a member under <see cref="LuaExport.Marked"/>; <see cref="Name"/> renames it for scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaMemberAttribute : Attribute
{
    public string? Name { get; set; }
}

/// <summary>Hides a public member from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute;
