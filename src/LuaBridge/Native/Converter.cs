using System.Linq.Expressions;

namespace LuaBridge.Native;

/// <summary>Compiled read and push for one C# type; used by the generic call forms.</summary>
internal static class Converter<T>
{
    public static readonly Func<LuaState, IntPtr, int, T> Read;
    public static readonly Action<LuaState, IntPtr, T> Push;

    /// <summary>Push without the delegate hop for the common argument types (the JIT drops the other branches).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void PushFast(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(L, System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(L, System.Runtime.CompilerServices.Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(L, System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(L, System.Runtime.CompilerServices.Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaNative.lua_pushboolean(L, System.Runtime.CompilerServices.Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(LuaTable) || typeof(T) == typeof(LuaFunction))
        {
            ValueMarshal.PushReference(s, L, System.Runtime.CompilerServices.Unsafe.As<T, LuaReference?>(ref value));
        }
        else
        {
            Push(s, L, value);
        }
    }

    /// <summary>Reading for C# callers: nil gives default, a value of the wrong kind a <see cref="LuaException"/>.</summary>
    public static T? Result(LuaState s, IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) <= LuaNative.TNil)
        {
            return default;
        }

        try
        {
            return Read(s, L, idx);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException($"cannot convert the Lua value to {typeof(T).Name}: {e.Message}");
        }
    }

    static Converter()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var v = Expression.Parameter(typeof(T), "v");
        Read = Expression.Lambda<Func<LuaState, IntPtr, int, T>>(TypeMarshal.Read(typeof(T), s, L, idx), s, L, idx).Compile();
        Push = Expression.Lambda<Action<LuaState, IntPtr, T>>(TypeMarshal.Push(s, L, v), s, L, v).Compile();
    }
}
