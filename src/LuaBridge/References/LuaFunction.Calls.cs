// Fixed-arity call forms: generic so that numbers, strings and bound objects travel without boxing.
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed partial class LuaFunction
{
    /// <summary>Calls the function with 0 argument(s), discarding results.</summary>
    public void Call()
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls the function with 0 argument(s) and converts its first result.</summary>
    public TResult? Invoke<TResult>()
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 1 argument(s), discarding results.</summary>
    public void Call<T1>(T1 arg1)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 1 argument(s) and converts its first result.</summary>
    public TResult? Invoke<T1, TResult>(T1 arg1)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 2 argument(s), discarding results.</summary>
    public void Call<T1, T2>(T1 arg1, T2 arg2)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 2 argument(s) and converts its first result.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 3 argument(s), discarding results.</summary>
    public void Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 3 argument(s) and converts its first result.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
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

    /// <summary>Calls the function with 4 argument(s), discarding results.</summary>
    public void Call<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
            Converter<T3>.PushFast(s, L, arg3);
            Converter<T4>.PushFast(s, L, arg4);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Calls the function with 4 argument(s) and converts its first result.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
            Converter<T1>.PushFast(s, L, arg1);
            Converter<T2>.PushFast(s, L, arg2);
            Converter<T3>.PushFast(s, L, arg3);
            Converter<T4>.PushFast(s, L, arg4);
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
