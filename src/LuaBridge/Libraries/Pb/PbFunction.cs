using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// A pb function as Lua calls it. Its errors read as the C library's do ("bad argument #2 to
/// 'encode' (...)" after the caller's position); an error raised by a hook travels on as its own value.
/// Where the raising trampoline exists the function raises by itself; elsewhere it returns the error
/// marker and a small Lua wrapper raises.
/// </summary>
internal sealed class PbFunction : NativeCallable
{
    private readonly Func<IntPtr, int, int> _body;

    /// <param name="raw">Always pushed as a plain closure (metamethods such as __gc that must not raise).</param>
    public PbFunction(LuaState state, string name, Func<IntPtr, int, int> body, bool raw = false) : base(state, "pb." + name)
    {
        _body = body;
        Raw = raw;
        Raising = !raw && state.UseTrampoline && RaisingTrampoline.Code != IntPtr.Zero;
    }

    public bool Raw { get; }

    /// <summary>Pushed through the trampoline: errors are raised, not returned.</summary>
    public bool Raising { get; }

    public override int Invoke(IntPtr L, int top)
    {
        try
        {
            return _body(L, top);
        }
        catch (PbError e)
        {
            string message = LuaWhere.Of(L) + e.Message;
            lua_settop(L, 0);
            LuaStrings.Push(L, message);
            return Fail(L);
        }
        catch (PbLuaError)
        {
            lua_rotate(L, 1, 1);
            lua_settop(L, 1);
            return Fail(L);
        }
    }

    /// <summary>The one value on the stack is the error: raise it, or hand it to the wrapper.</summary>
    private unsafe int Fail(IntPtr L)
    {
        if (Raising)
        {
            return -1;
        }

        lua_pushlightuserdata(L, ErrorMarker);
        lua_rotate(L, 1, 1);
        return 2;
    }
}
