using LuaBridge;

namespace cs;

/// <summary>A Lua listener: its function, the table passed first (or none) and its group. Owns both references.</summary>
public sealed class LuaHandler
{
    public LuaFunction? func;
    public LuaTable? self;
    public int groupID;

    public bool Matches(LuaFunction a_func, LuaTable? a_self) =>
        func != null && func.Equals(a_func) && (self == null ? a_self == null : self.Equals(a_self));

    public void Dispose()
    {
        LuaSlot.Dispose(ref func);
        LuaSlot.Dispose(ref self);
    }
}
