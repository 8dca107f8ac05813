namespace LuaBridge.Native;

/// <summary>How a parameter type matches Lua values, for overload resolution.</summary>
internal enum ArgKind
{
    Boolean,
    Integer,
    Number,
    String,
    Bytes,
    Enum,
    Function,
    Table,
    Delegate,
    Sequence,
    Map,
    Object,
    /// <summary>A <see cref="System.Type"/>: a bound class table, or a Type userdata.</summary>
    Type,
    ClassRef,
    Struct,
}
