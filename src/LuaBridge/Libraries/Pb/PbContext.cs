using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// What the pb modules of one Lua state share: the current type database (<see cref="PbState"/>), the
/// metatables of pb.Buffer, pb.Slice and pb.State values, and the encoders and decoders. As with the C
/// library, every opening of the modules in one Lua state sees the same types.
/// </summary>
internal sealed unsafe class PbContext
{
    private static readonly ConditionalWeakTable<LuaState, PbContext> s_contexts = new();

    private readonly List<PbEncoder> _encoders = new();
    private readonly List<PbDecoder> _decoders = new();
    private int _encoding, _decoding;
    private readonly Dictionary<string, PbFunction> _functions = new(StringComparer.Ordinal);
    private PbState? _current;
    private int _currentRef;
    private int _wrapperRef;

    private PbContext(LuaState lua) => Lua = lua;

    public static PbContext For(LuaState lua) => s_contexts.GetValue(lua, l => new PbContext(l));

    public LuaState Lua { get; }

    /// <summary>Registry slots of the metatables (the buffer and slice ones are those modules' tables); 0 until made.</summary>
    public int BufferMetaRef, SliceMetaRef, StateMetaRef;

    /// <summary>Registry slots of module tables already made, by module name.</summary>
    public readonly Dictionary<string, int> Modules = new(StringComparer.Ordinal);

    // ---- states ------------------------------------------------------------------------------

    /// <summary>The current state, made (and kept in the registry) when there is none.</summary>
    public PbState Current(IntPtr L)
    {
        if (_current is not null)
        {
            return _current;
        }

        var s = new PbState(Lua);
        PushStateObject(L, s);
        _currentRef = Lua.RefTop(L);
        _current = s;
        return s;
    }

    /// <summary>
    /// <c>pb.state([s])</c>: returns the current state object; with an argument, makes that state (or,
    /// for nil, none: a fresh one is made on next use) the current one.
    /// </summary>
    public int StateFunction(IntPtr L, int top)
    {
        int given = lua_gettop(L);
        Current(L);
        lua_rawgeti(L, RegistryIndex, _currentRef);
        if (given == 0)
        {
            return 1;
        }

        if (lua_type(L, 1) == TNil)
        {
            Lua.Unref(_currentRef);
            _currentRef = 0;
            _current = null;
            return 1;
        }
        var next = UserdataObject(L, 1, StateMetaRef) as PbState
            ?? throw PbError.Argument(1, "state", $"pb.State expected, got {PbLua.TypeName(L, 1)}");
        Lua.Unref(_currentRef);
        lua_pushvalue(L, 1);
        _currentRef = Lua.RefTop(L);
        _current = next;
        return 1;
    }

    private void PushStateObject(IntPtr L, PbState s)
    {
        if (StateMetaRef == 0)
        {
            lua_createtable(L, 0, 2);
            PbLua.PushBytes(L, "__gc"u8);
            Function("state.__gc", CollectState, raw: true).PushRaw(L);
            lua_rawset(L, -3);
            PbLua.PushBytes(L, "__name"u8);
            PbLua.PushBytes(L, "pb.State"u8);
            lua_rawset(L, -3);
            StateMetaRef = Lua.RefTop(L);
        }
        PushObject(L, s, StateMetaRef, 0);
    }

    private int CollectState(IntPtr L, int top)
    {
        if (TakeObject(L, 1) is PbState s && !ReferenceEquals(s, _current))
        {
            s.Release();
        }

        return 0;
    }

    // ---- userdata backed by C# objects ---------------------------------------------------------

    /// <summary>Pushes a full userdata holding a handle to <paramref name="o"/>, with that metatable.</summary>
    public void PushObject(IntPtr L, object o, int metaRef, int userValues)
    {
        var p = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), userValues);
        *p = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        lua_rawgeti(L, RegistryIndex, metaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object behind a userdata of that metatable, or null.</summary>
    public object? UserdataObject(IntPtr L, int idx, int metaRef)
    {
        if (metaRef == 0 || lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0)
        {
            return null;
        }

        lua_rawgeti(L, RegistryIndex, metaRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        if (!same)
        {
            return null;
        }

        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target;
    }

    /// <summary>In a __gc: frees the handle of the userdata at idx and returns its object.</summary>
    public static object? TakeObject(IntPtr L, int idx)
    {
        var p = (IntPtr*)lua_touserdata(L, idx);
        if (p == null || *p == IntPtr.Zero)
        {
            return null;
        }

        var h = GCHandle.FromIntPtr(*p);
        *p = IntPtr.Zero;
        object? o = h.Target;
        h.Free();
        return o;
    }

    // ---- data arguments ----------------------------------------------------------------------

    /// <summary>The bytes of a string, a pb.Buffer or a pb.Slice (its current view); false for other values.</summary>
    public bool TryGetData(IntPtr L, int idx, out ReadOnlySpan<byte> data)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            nuint len;
            byte* p = lua_tostringraw(L, idx, &len);
            data = new ReadOnlySpan<byte>(p, (int)len);
            return true;
        }
        if (t == TUserData)
        {
            if (UserdataObject(L, idx, BufferMetaRef) is PbBuffer b)
            {
                data = b.Bytes.Span;
                return true;
            }
            if (UserdataObject(L, idx, SliceMetaRef) is PbSlice s)
            {
                data = s.Remaining;
                return true;
            }
        }
        data = default;
        return false;
    }

    /// <summary>
    /// Pushes what keeps the bytes of a slice argument alive (its source string), so that a hook resetting
    /// the slice during the call cannot free them. Pushes nothing for other values.
    /// </summary>
    public void AnchorData(IntPtr L, int idx)
    {
        if (UserdataObject(L, idx, SliceMetaRef) is not null)
        {
            PbNative.lua_getiuservalue(L, idx, 1);
        }
    }

    public ReadOnlySpan<byte> CheckData(IntPtr L, int idx, string function)
        => TryGetData(L, idx, out var data) ? data
            : throw PbError.Argument(idx, function, $"string/buffer/slice expected, got {PbLua.TypeName(L, idx)}");

    /// <summary>The type named by argument idx, or null when the state has none of that name.</summary>
    public PbType? FindType(IntPtr L, int idx, PbState s, string function)
    {
        var name = CheckData(L, idx, function);
        fixed (byte* p = name)
        {
            return s.FindType(p, name.Length);
        }
    }

    public PbType CheckType(IntPtr L, int idx, PbState s, string function)
        => FindType(L, idx, s, function)
            ?? throw PbError.Argument(idx, function, $"type '{Encoding.UTF8.GetString(CheckData(L, idx, function))}' does not exists");

    // ---- encoders and decoders -------------------------------------------------------------

    public PbEncoder RentEncoder()
    {
        if (_encoding == _encoders.Count)
        {
            _encoders.Add(new PbEncoder(this));
        }

        return _encoders[_encoding++];
    }

    public void ReturnEncoder(PbEncoder e)
    {
        e.End();
        _encoding--;
    }

    public PbDecoder RentDecoder()
    {
        if (_decoding == _decoders.Count)
        {
            _decoders.Add(new PbDecoder());
        }

        return _decoders[_decoding++];
    }

    public void ReturnDecoder() => _decoding--;

    // ---- functions ---------------------------------------------------------------------------

    /// <summary>The function of that name, made once per Lua state.</summary>
    public PbFunction Function(string name, Func<IntPtr, int, int> body, bool raw = false)
    {
        if (!_functions.TryGetValue(name, out var f))
        {
            f = new PbFunction(Lua, name, body, raw);
            _functions.Add(name, f);
        }
        return f;
    }

    /// <summary>Pushes a Lua function that raises the function's errors.</summary>
    public void Push(IntPtr L, PbFunction f)
    {
        if (f.Raw || !f.PushRaising(L))
        {
            if (f.Raw)
            {
                f.PushRaw(L);
                return;
            }
            PushWrapper(L);
            f.PushRaw(L);
            if (lua_pcall(L, 1, 1, 0) != Ok)
            {
                throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
            }
        }
    }

    /// <summary>
    /// Finishes a module whose table is also the metatable of its userdata (pb.buffer, pb.slice): methods
    /// through <c>__index</c>, the type name, and calling the module table to make a value. Returns the
    /// registry slot of the table, which stays on the stack.
    /// </summary>
    public int FinishObjectModule(IntPtr L, ReadOnlySpan<byte> typeName, string callName, Func<IntPtr, int, int> call)
    {
        PbLua.PushBytes(L, "__index"u8);
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        PbLua.PushBytes(L, "__name"u8);
        PbLua.PushBytes(L, typeName);
        lua_rawset(L, -3);
        lua_createtable(L, 0, 1);
        SetFunction(L, "__call", call, callName);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        return Lua.RefTop(L);
    }

    /// <summary>Sets t[name] = the function, for the table on top of the stack.</summary>
    public void SetFunction(IntPtr L, string name, Func<IntPtr, int, int> body, string? qualified = null, bool raw = false)
    {
        LuaStrings.Push(L, name);
        Push(L, Function(qualified ?? name, body, raw));
        lua_rawset(L, -3);
    }

    private void PushWrapper(IntPtr L)
    {
        if (_wrapperRef != 0)
        {
            lua_rawgeti(L, RegistryIndex, _wrapperRef);
            return;
        }
        EmbeddedChunks.Load(L, "PbWrapper.lua");
        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        PushGlobal(L, "error");
        PushGlobal(L, "select");
        if (lua_pcall(L, 3, 1, 0) != Ok)
        {
            throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
        }

        lua_pushvalue(L, -1);
        _wrapperRef = Lua.RefTop(L);
    }

    private static void PushGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }
}
