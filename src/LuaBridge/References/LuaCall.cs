using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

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
