using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// A reference to a Lua table. <see cref="Get{T}(string)"/> and <see cref="Set{T}(string,T)"/> honour
/// metatables and run under protection; the Raw forms do not consult metatables.
/// </summary>
public sealed partial class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public T? Get<T>(string key)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushGetField(L);
            PushTo(L);
            LuaStrings.Push(L, key);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<T>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    public T? Get<T>(long index)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushGetField(L);
            PushTo(L);
            lua_pushinteger(L, index);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<T>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    public void Set<T>(string key, T value)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushSetField(L);
            PushTo(L);
            LuaStrings.Push(L, key);
            Converter<T>.Push(s, L, value);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    public void Set<T>(long index, T value)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushSetField(L);
            PushTo(L);
            lua_pushinteger(L, index);
            Converter<T>.Push(s, L, value);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    public T? RawGet<T>(string key)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int top = lua_gettop(L);
        PushTo(L);
        LuaStrings.Push(L, key);
        lua_rawget(L, -2);
        try
        { return Converter<T>.Result(s, L, -1); }
        finally { lua_settop(L, top); }
    }

    public T? RawGet<T>(long index)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int top = lua_gettop(L);
        PushTo(L);
        lua_rawgeti(L, -1, index);
        try
        { return Converter<T>.Result(s, L, -1); }
        finally { lua_settop(L, top); }
    }

    public void RawSet<T>(string key, T value)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int top = lua_gettop(L);
        PushTo(L);
        LuaStrings.Push(L, key);
        Converter<T>.Push(s, L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The raw length (border of the sequence part), like <c>rawlen(t)</c>.</summary>
    public int Length
    {
        get
        {
            IntPtr L = State.Checked();
            PushTo(L);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Appends t[1..n] in order to <paramref name="into"/> (raw reads).</summary>
    public void ReadArray<T>(List<T?> into)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int top = lua_gettop(L);
        try
        {
            PushTo(L);
            int n = (int)lua_rawlen(L, -1);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, top + 1, i);
                into.Add(Converter<T>.Result(s, L, -1));
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Every key/value pair (raw traversal); allocates, for tools and tests.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            PushTo(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                lua_pushvalue(L, -2);
                object key = ValueMarshal.ReadAny(s, L, -1)!;
                result.Add(new(key, ValueMarshal.ReadAny(s, L, -2)));
                lua_pop(L, 2);
            }
        }
        finally { lua_settop(L, top); }
        return result;
    }
}
