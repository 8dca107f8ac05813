// Fixed-arity method-call forms on a table, run through a protected helper since t[name] may hit __index.
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed partial class LuaTable
{
    /// <summary>Calls <c>t:name(...)</c> with 0 argument(s) under protection, discarding results.</summary>
    public void CallMethod(string name)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls <c>t:name(...)</c> with 0 argument(s) under protection and converts the first result.</summary>
    public TResult? InvokeMethod<TResult>(string name)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls the function in field <c>t.name</c> (no self) with 0 argument(s) and converts the first result.</summary>
    public TResult? InvokeField<TResult>(string name)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallField(L);
            PushTo(L);
            LuaStrings.Push(L, name);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls <c>t:name(...)</c> with 1 argument(s) under protection, discarding results.</summary>
    public void CallMethod<T1>(string name, T1 arg1)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls <c>t:name(...)</c> with 1 argument(s) under protection and converts the first result.</summary>
    public TResult? InvokeMethod<T1, TResult>(string name, T1 arg1)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls the function in field <c>t.name</c> (no self) with 1 argument(s) and converts the first result.</summary>
    public TResult? InvokeField<T1, TResult>(string name, T1 arg1)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallField(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls <c>t:name(...)</c> with 2 argument(s) under protection, discarding results.</summary>
    public void CallMethod<T1, T2>(string name, T1 arg1, T2 arg2)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls <c>t:name(...)</c> with 2 argument(s) under protection and converts the first result.</summary>
    public TResult? InvokeMethod<T1, T2, TResult>(string name, T1 arg1, T2 arg2)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls the function in field <c>t.name</c> (no self) with 2 argument(s) and converts the first result.</summary>
    public TResult? InvokeField<T1, T2, TResult>(string name, T1 arg1, T2 arg2)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallField(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls <c>t:name(...)</c> with 3 argument(s) under protection, discarding results.</summary>
    public void CallMethod<T1, T2, T3>(string name, T1 arg1, T2 arg2, T3 arg3)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
            Converter<T3>.PushFast(s, L, arg3);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls <c>t:name(...)</c> with 3 argument(s) under protection and converts the first result.</summary>
    public TResult? InvokeMethod<T1, T2, T3, TResult>(string name, T1 arg1, T2 arg2, T3 arg3)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallMethod(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
            Converter<T3>.PushFast(s, L, arg3);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls the function in field <c>t.name</c> (no self) with 3 argument(s) and converts the first result.</summary>
    public TResult? InvokeField<T1, T2, T3, TResult>(string name, T1 arg1, T2 arg2, T3 arg3)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            s.PushCallField(L);
            PushTo(L);
            LuaStrings.Push(L, name);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
            Converter<T3>.PushFast(s, L, arg3);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(s, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }
}
