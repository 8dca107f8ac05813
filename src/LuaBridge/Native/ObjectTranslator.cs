using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Native;

/// <summary>
/// Maps C# objects to Lua userdata. A userdata holds a slot number into <see cref="_objects"/>. A class
/// instance always maps to the same userdata while Lua holds it (a weak-valued Lua table finds it, a
/// reference-keyed dictionary finds its slot); when Lua collects the userdata its __gc frees the slot.
/// Value types are boxed into a fresh userdata on every push: structs travel by value.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private const uint Magic = 0x4C42_4F42;

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public uint Magic;
        public int Slot;
    }

    private readonly LuaState _state;
    private object?[] _objects = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private int _live;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly int _cacheRef;

    public ObjectTranslator(LuaState state)
    {
        _state = state;
        IntPtr L = state.Handle;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode");
        LuaStrings.Push(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = state.RefTop(L);
        GcCallable = new FuncCallable(state, "__gc", (L2, _) => { Collect(L2); return 0; });
    }

    /// <summary>The __gc every bridge metatable carries.</summary>
    public NativeCallable GcCallable { get; }

    /// <summary>How many C# objects Lua currently holds.</summary>
    public int LiveCount => _live;

    public void Push(IntPtr L, object o)
    {
        bool isValue = o.GetType().IsValueType;
        if (!isValue && _slots.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            if (lua_rawgeti(L, -1, slot) != TNil)
            {
                lua_remove(L, -2);
                return;
            }
            // Collected by Lua but not yet finalised: its __gc will free the old slot.
            lua_pop(L, 2);
        }
        slot = AllocSlot(o);
        if (!isValue)
        {
            _slots[o] = slot;
        }

        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Magic = Magic;
        block->Slot = slot;
        lua_rawgeti(L, RegistryIndex, _state.Binder.MetatableRef(o.GetType()));
        lua_setmetatable(L, -2);
        if (!isValue)
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>The object behind a bridge userdata at <paramref name="idx"/>, or null for anything else.</summary>
    public object? Get(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != (ulong)sizeof(Block))
        {
            return null;
        }

        var block = (Block*)lua_touserdata(L, idx);
        if (block->Magic != Magic)
        {
            return null;
        }

        int slot = block->Slot;
        return (uint)slot < (uint)_objects.Length ? _objects[slot] : null;
    }

    /// <summary>Replaces the boxed value behind a struct userdata (a setter wrote to a copy).</summary>
    public void Replace(IntPtr L, int idx, object value)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != (ulong)sizeof(Block))
        {
            return;
        }

        var block = (Block*)lua_touserdata(L, idx);
        if (block->Magic == Magic && (uint)block->Slot < (uint)_objects.Length)
        {
            _objects[block->Slot] = value;
        }
    }

    private void Collect(IntPtr L)
    {
        if (lua_type(L, 1) != TUserData || lua_rawlen(L, 1) != (ulong)sizeof(Block))
        {
            return;
        }

        var block = (Block*)lua_touserdata(L, 1);
        if (block->Magic != Magic)
        {
            return;
        }

        int slot = block->Slot;
        block->Magic = 0;
        if ((uint)slot >= (uint)_objects.Length)
        {
            return;
        }

        object? o = _objects[slot];
        if (o is null)
        {
            return;
        }

        _objects[slot] = null;
        _live--;
        if (_slots.TryGetValue(o, out int current) && current == slot)
        {
            _slots.Remove(o);
        }

        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
    }

    private int AllocSlot(object o)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            slot = _nextSlot++;
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }
        _objects[slot] = o;
        _live++;
        return slot;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _slots.Clear();
        _freeCount = 0;
        _nextSlot = 1;
        _live = 0;
    }
}
