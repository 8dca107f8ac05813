using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// A registry reference to a Lua value. Each reference owns its own registry slot. Alive means not
/// disposed and the state still open. Two references are equal when they hold the same Lua value (raw
/// equality); the hash is the value's address, which Lua's non-moving collector keeps stable.
/// Dropped references are released by the state's next <see cref="LuaState.DrainReleasedReferences"/>.
/// </summary>
public abstract class LuaReference : IDisposable, IEquatable<LuaReference>
{
    private readonly LuaState _state;
    private int _ref;
    private readonly IntPtr _address;

    private protected LuaReference(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
        IntPtr L = state.Handle;
        lua_rawgeti(L, RegistryIndex, reference);
        _address = lua_topointer(L, -1);
        lua_pop(L, 1);
    }

    ~LuaReference()
    {
        int r = _ref;
        if (r > 0 && _state.IsOpen)
        {
            _state.QueueRelease(r);
        }
    }

    public LuaState State => _state;

    public bool IsAlive => _ref > 0 && _state.IsOpen;

    internal int RegistrySlot => _ref;

    public void Dispose()
    {
        int r = _ref;
        if (r <= 0)
        {
            return;
        }

        _ref = NoRef;
        GC.SuppressFinalize(this);
        _state.Unref(r);
    }

    /// <summary>The state's handle, after checking this reference can be used.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr CheckedHandle()
    {
        if (_ref <= 0 || !_state.IsOpen)
        {
            ThrowDead();
        }

        _state.CheckThread();
        return _state.Handle;
    }

    /// <summary>Pushes the value; throws if the reference is no longer alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushTo(IntPtr L, LuaState? caller = null)
    {
        if (_ref <= 0 || !_state.IsOpen || (caller is not null && caller != _state))
        {
            ThrowDead();
        }

        lua_rawgeti(L, RegistryIndex, _ref);
    }

    internal void PushTo(IntPtr L) => PushTo(L, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDead()
        => throw new ObjectDisposedException(GetType().Name, "The Lua reference was disposed, its state closed, or it belongs to another state.");

    public bool Equals(LuaReference? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other._state != _state)
        {
            return false;
        }

        if (!IsAlive || !other.IsAlive)
        {
            return false;
        }

        _state.CheckThread();
        IntPtr L = _state.Handle;
        lua_rawgeti(L, RegistryIndex, _ref);
        lua_rawgeti(L, RegistryIndex, other._ref);
        bool equal = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return equal;
    }

    public override bool Equals(object? obj) => obj is LuaReference r && Equals(r);

    public override int GetHashCode() => _address.GetHashCode();
}
