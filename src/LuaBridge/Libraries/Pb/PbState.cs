using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// One type database with its options, default tables and hooks (what <c>pb.state()</c> hands out).
/// Field, oneof and enum-value names live once each in a Lua table held in the registry, so encoding
/// and decoding push a name by slot instead of hashing it again.
/// </summary>
internal sealed unsafe class PbState(LuaState lua)
{
    private Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesBySpan;
    private List<PbType> _typeList = new();
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private int _slotCount;

    // The last type looked up by a Lua string, checked against its bytes before reuse.
    private IntPtr _lastNamePtr;
    private int _lastNameLength;
    private PbType? _lastType;

    public PbOptions Options { get; } = new();

    /// <summary>Registry slot of the string table; 0 until the first name is added.</summary>
    public int StringsRef { get; private set; }

    /// <summary>Metatables given to decoded map and array tables (<c>pb.defaults("*map")</c>); 0 when unset.</summary>
    public int MapMetaRef, ArrayMetaRef;

    public IReadOnlyList<PbType> TypeList => _typeList;

    private PbType? FindType(ReadOnlySpan<char> name)
    {
        if (_typesBySpan.Dictionary is null)
        {
            _typesBySpan = _types.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        if (name.Length > 0 && name[0] == '.')
        {
            return _typesBySpan.TryGetValue(name, out var t) ? t : null;
        }

        Span<char> dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        dotted[0] = '.';
        name.CopyTo(dotted[1..]);
        return _typesBySpan.TryGetValue(dotted, out var d) ? d : null;
    }

    /// <summary>The live type named by UTF-8 bytes (with or without the leading dot), or null.</summary>
    public PbType? FindType(byte* p, int length)
    {
        var bytes = new ReadOnlySpan<byte>(p, length);
        if ((IntPtr)p == _lastNamePtr && length == _lastNameLength && _lastType is { IsDead: false } last
            && (bytes.SequenceEqual(last.NameUtf8) || bytes.SequenceEqual(last.NameUtf8.AsSpan(1))))
        {
            return last;
        }

        PbType? t;
        if (length <= 512)
        {
            Span<char> chars = stackalloc char[length];
            int n = Encoding.UTF8.GetChars(bytes, chars);
            t = FindType(chars[..n]);
        }
        else
        {
            t = FindType(Encoding.UTF8.GetString(bytes).AsSpan());
        }
        if (t is null || t.IsDead)
        {
            return null;
        }

        _lastNamePtr = (IntPtr)p;
        _lastNameLength = length;
        _lastType = t;
        return t;
    }

    /// <summary>The type of that full name, made as an empty placeholder when unknown.</summary>
    public PbType GetOrCreateType(string fullName)
    {
        if (!_types.TryGetValue(fullName, out var t))
        {
            t = new PbType(fullName, _typeList.Count);
            _types.Add(fullName, t);
            _typeList.Add(t);
        }
        return t;
    }

    /// <summary>The string-table slot of a name, added on first use.</summary>
    public int SlotOf(IntPtr L, string s)
    {
        if (_slots.TryGetValue(s, out int slot))
        {
            return slot;
        }

        PushStrings(L);
        LuaStrings.Push(L, s);
        slot = ++_slotCount;
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
        _slots.Add(s, slot);
        return slot;
    }

    /// <summary>The slot holding exactly these bytes (bytes defaults, which need not be UTF-8).</summary>
    public int SlotOfBytes(IntPtr L, byte[] bytes)
    {
        // Keyed apart from names: a NUL cannot start a field name.
        string key = "\0" + Encoding.Latin1.GetString(bytes);
        if (_slots.TryGetValue(key, out int known))
        {
            return known;
        }

        PushStrings(L);
        fixed (byte* b = bytes)
        {
            lua_pushlstring(L, b, (nuint)bytes.Length);
        }

        int slot = ++_slotCount;
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
        _slots.Add(key, slot);
        return slot;
    }

    /// <summary>Pushes the string table, made on first use.</summary>
    public void PushStrings(IntPtr L)
    {
        if (StringsRef == 0)
        {
            lua_createtable(L, 64, 0);
            lua_pushvalue(L, -1);
            StringsRef = lua.RefTop(L);
            return;
        }
        lua_rawgeti(L, RegistryIndex, StringsRef);
    }

    /// <summary>Marks a type dead: its fields go, its default table is dropped, its hooks stay.</summary>
    public void DeleteType(PbType t)
    {
        t.ClearFields();
        t.Seal();
        t.IsDead = true;
        DropDefaults(t);
        if (ReferenceEquals(_lastType, t))
        {
            _lastType = null;
        }
    }

    public void DropDefaults(PbType t)
    {
        if (t.DefaultsRef != 0)
        {
            lua.Unref(t.DefaultsRef);
            t.DefaultsRef = 0;
        }
    }

    /// <summary>Forgets every type, default table and hook (<c>pb.clear()</c>); options stay.</summary>
    public void Clear()
    {
        ReleaseTypeRefs();
        _types = new Dictionary<string, PbType>(StringComparer.Ordinal);
        _typesBySpan = default;
        _typeList = new List<PbType>();
        _lastType = null;
        _lastNamePtr = IntPtr.Zero;
    }

    /// <summary>Gives back every registry slot the state holds (when Lua collects the state).</summary>
    public void Release()
    {
        ReleaseTypeRefs();
        Unref(ref MapMetaRef);
        Unref(ref ArrayMetaRef);
        int strings = StringsRef;
        Unref(ref strings);
        StringsRef = 0;
        _slots.Clear();
        _slotCount = 0;
    }

    private void ReleaseTypeRefs()
    {
        foreach (var t in _typeList)
        {
            Unref(ref t.DefaultsRef);
            Unref(ref t.DecodeHookRef);
            Unref(ref t.EncodeHookRef);
        }
    }

    private void Unref(ref int r)
    {
        if (r != 0)
        {
            lua.Unref(r);
            r = 0;
        }
    }
}
