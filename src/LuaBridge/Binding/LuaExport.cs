namespace LuaBridge;

/// <summary>Which members of a bound type scripts see.</summary>
public enum LuaExport
{
    /// <summary>Every public member, inherited ones included, except those marked <see cref="LuaIgnoreAttribute"/>.</summary>
    AllPublic,

    /// <summary>Only members marked <see cref="LuaMemberAttribute"/> (inherited ones included).</summary>
    Marked,
}
