using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>A reference to a Lua function (or any callable value).</summary>
public sealed partial class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Starts a protected call to be filled argument by argument:
    /// <c>using var call = f.BeginCall(); call.Push(t); call.Push(dt); call.Invoke();</c>
    /// </summary>
    public LuaCall BeginCall()
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        PushTo(L);
        return new LuaCall(s, L, h);
    }

    /// <summary>
    /// A delegate calling this function through its own reference (the delegate keeps the function
    /// alive; errors in the function throw <see cref="LuaException"/> from the delegate).
    /// </summary>
    public T ToDelegate<T>() where T : Delegate
    {
        IntPtr L = CheckedHandle();
        PushTo(L);
        var own = new LuaFunction(State, State.RefTop(L));
        var d = Binding.DelegateFactory.Create<T>(own);
        State.Delegates.Remember(d, own);
        return d;
    }

    /// <summary>Calls with any arguments and returns every result; allocates, for tools and tests.</summary>
    public object?[] CallDynamic(params object?[] args)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        if (lua_checkstack(L, args.Length + 4) == 0)
        {
            throw new LuaException("Lua stack exhausted");
        }

        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
            foreach (var a in args)
            {
                ValueMarshal.PushAny(s, L, a);
            }
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, MultRet);
        try
        {
            int n = lua_gettop(L) - h;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = ValueMarshal.ReadAny(s, L, h + 1 + i);
            }

            return results;
        }
        finally { lua_settop(L, h - 1); }
    }
}

/// <summary>A protected call being built; see <see cref="LuaFunction.BeginCall"/>. Disposing restores the stack.</summary>
public ref struct LuaCall
{
    private readonly LuaState _state;
    private readonly IntPtr _handle;
    private readonly int _handler;
    private bool _done;

    internal LuaCall(LuaState state, IntPtr L, int handler)
    {
        _state = state;
        _handle = L;
        _handler = handler;
        _done = false;
    }

    public void Push(long value) => lua_pushinteger(_handle, value);
    public void Push(int value) => lua_pushinteger(_handle, value);
    public void Push(double value) => lua_pushnumber(_handle, value);
    public void Push(float value) => lua_pushnumber(_handle, value);
    public void Push(bool value) => lua_pushboolean(_handle, value ? 1 : 0);
    public void Push(string? value) => ValueMarshal.PushString(_state, _handle, value);
    public unsafe void Push(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(_handle, p, (nuint)bytes.Length);
        }
    }
    public void Push(LuaReference? value) => ValueMarshal.PushReference(_state, _handle, value);
    public void PushObject(object? value) => ValueMarshal.PushAny(_state, _handle, value);

    /// <summary>Makes the call and drops its results.</summary>
    public void Invoke()
    {
        _done = true;
        _state.PCall(_handle, _handler, 0);
        lua_settop(_handle, _handler - 1);
    }

    /// <summary>Makes the call and converts its first result.</summary>
    public T? Invoke<T>()
    {
        _done = true;
        _state.PCall(_handle, _handler, 1);
        try
        { return Converter<T>.Result(_state, _handle, _handler + 1); }
        finally { lua_settop(_handle, _handler - 1); }
    }

    public void Dispose()
    {
        if (!_done && _state.IsOpen)
        {
            lua_settop(_handle, _handler - 1);
        }

        _done = true;
    }
}
