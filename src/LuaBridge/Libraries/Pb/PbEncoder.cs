using System.Runtime.CompilerServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// Lua table → wire format. Fields are read raw (no metamethods) and written in field-number order.
/// Values convert as the library converts them: any value is a bool by its truth, numeric strings are
/// numbers, "#"-prefixed and hex strings are 64-bit integers, enums take numbers or value names, and
/// strings also take pb.buffer and pb.slice values. In proto3 messages (outside oneofs) zero scalars
/// are left out unless <c>encode_default_values</c> is set; enums and messages are always written.
/// One encoder serves one call at a time (a hook may start another call on another encoder).
/// </summary>
internal sealed unsafe class PbEncoder(PbContext ctx)
{
    private const int MaxDepth = 100;

    private readonly ByteBuffer _out = new();
    private IntPtr _lua;

    // The Lua C API convention: the state is called L.
    private IntPtr L => _lua;
    private PbOptions _options = null!;
    private int _strings;
    private int _stackLimit;
    private string _function = "encode";

    public ReadOnlySpan<byte> Output => _out.Span;

    /// <summary>Starts a call: pushes the state's string table (the caller owns the stack).</summary>
    public void Begin(IntPtr state, PbState s, string function)
    {
        _lua = state;
        _options = s.Options;
        _function = function;
        _out.Clear();
        s.PushStrings(L);
        _strings = lua_gettop(L);
        _stackLimit = 0;
    }

    /// <summary>Gives back a large buffer once the call is over.</summary>
    public void End() => _out.Clear();

    /// <summary>Runs the encode hook of a message or enum type on the value at idx (replaced by a non-nil result).</summary>
    public void ApplyHook(PbType t, int idx)
    {
        if (t.EncodeHookRef != 0)
        {
            PbLuaError.CallHook(L, t.EncodeHookRef, idx);
        }
    }

    public void EncodeMessage(int idx, PbType t, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbError($"message too many levels (more than {MaxDepth} nested messages)");
        }

        int top = lua_gettop(L);
        var fields = t.SortedFields;
        int need = fields.Length + 8;
        if (top + need > _stackLimit)
        {
            // Room once made stays for the whole call: ask Lua only when a deeper message needs more.
            if (lua_checkstack(L, need + 64) == 0)
            {
                throw new PbError("message too many levels");
            }

            _stackLimit = top + need + 64;
        }
        // Each field's value stays in its own slot until the message is done: one pop for all.
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, _strings, f.NameSlot);
            if (lua_rawget(L, idx) != TNil)
            {
                EncodeField(t, f, top + i + 1, depth);
            }
        }
        lua_settop(L, top);
    }

    /// <summary>One field of message type <paramref name="t"/> whose value is at idx.</summary>
    public void EncodeField(PbType t, PbField f, int idx, int depth)
    {
        if (f.Type is { IsDead: true })
        {
            return;
        }

        if (f.IsMap)
        {
            EncodeMap(f, idx, depth);
        }
        else if (f.Repeated)
        {
            EncodeRepeated(f, idx, depth);
        }
        else
        {
            EncodeTagged(f, t.IsProto3 && f.OneofIndex == 0, idx, depth);
        }
    }

    private void EncodeTagged(PbField f, bool leaveOutZero, int idx, int depth)
    {
        int mark = _out.Length;
        WriteVarint(_out, (uint)(f.Number << 3 | f.WireType));
        if (EncodeValue(f, idx, depth) && leaveOutZero && !_options.EncodeDefaultValues)
        {
            _out.Truncate(mark);
        }
    }

    /// <summary>Writes the value without its tag; true when it was the type's zero.</summary>
    private bool EncodeValue(PbField f, int idx, int depth)
    {
        switch (f.FieldType)
        {
            case PbFieldType.Enum:
                if (_options.UseEncodeHooks)
                {
                    ApplyHook(f.Type!, idx);
                }

                WriteEnum(f, idx);
                return false;
            case PbFieldType.Message:
            case PbFieldType.Group:
                if (_options.UseEncodeHooks)
                {
                    ApplyHook(f.Type!, idx);
                }

                if (lua_type(L, idx) != TTable)
                {
                    throw PbError.Argument(2, _function, $"table expected at field '{f.Name}', got {PbLua.TypeName(L, idx)}");
                }

                if (f.FieldType == PbFieldType.Group)
                {
                    EncodeMessage(idx, f.Type!, depth + 1);
                    WriteVarint(_out, (uint)(f.Number << 3 | PbWire.GroupEnd));
                    return false;
                }
                int mark = BeginLength(_out);
                EncodeMessage(idx, f.Type!, depth + 1);
                EndLength(_out, mark);
                return false;
            default:
                int expected = WriteScalar(ctx, L, _out, f.FieldType, idx, out bool zero);
                if (expected != 0)
                {
                    throw PbError.Argument(2, _function, $"{TypeNameOf(expected)} expected for field '{f.Name}', got {PbLua.TypeName(L, idx)}");
                }
                return zero;
        }
    }

    private void WriteEnum(PbField f, int idx)
    {
        if (lua_type(L, idx) == TNumber)
        {
            long v = lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : Truncate(lua_tonumberx(L, idx, null));
            WriteVarint(_out, unchecked((ulong)v));
            return;
        }
        if (!ctx.TryGetData(L, idx, out var name))
        {
            throw PbError.Argument(2, _function, $"number/string expected at field '{f.Name}', got {PbLua.TypeName(L, idx)}");
        }

        var value = FindByName(f.Type!, name);
        if (value is null)
        {
            throw PbError.Argument(2, _function, $"can not encode unknown enum '{Encoding.UTF8.GetString(name)}' at field '{f.Name}'");
        }

        WriteVarint(_out, unchecked((ulong)(long)value.Number));
    }

    private static long Truncate(double d)
        => double.IsNaN(d) ? 0 : d <= long.MinValue ? long.MinValue : d >= long.MaxValue ? long.MaxValue : (long)d;

    public static PbField? FindByName(PbType t, ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 256)
        {
            return t.FindField(Encoding.UTF8.GetString(utf8));
        }

        Span<char> chars = stackalloc char[utf8.Length];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        return t.FindField(chars[..n]);
    }

    private void EncodeRepeated(PbField f, int idx, int depth)
    {
        if (lua_type(L, idx) != TTable)
        {
            throw PbError.Argument(2, _function, $"table expected at field '{f.Name}', got {PbLua.TypeName(L, idx)}");
        }

        int element = lua_gettop(L) + 1;
        if (f.Packed)
        {
            int start = _out.Length;
            WriteVarint(_out, (uint)(f.Number << 3 | PbWire.Bytes));
            int mark = BeginLength(_out);
            long i = 1;
            for (; lua_rawgeti(L, idx, i) != TNil; i++)
            {
                EncodeValue(f, element, depth);
                lua_settop(L, element - 1);
            }
            lua_settop(L, element - 1);
            if (i == 1 && !_options.EncodeDefaultValues)
            {
                _out.Truncate(start);
            }
            else
            {
                EndLength(_out, mark);
            }

            return;
        }
        for (long i = 1; lua_rawgeti(L, idx, i) != TNil; i++)
        {
            EncodeTagged(f, false, element, depth);
            lua_settop(L, element - 1);
        }
        lua_settop(L, element - 1);
    }

    private void EncodeMap(PbField f, int idx, int depth)
    {
        var entry = f.Type!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        if (keyField is null || valueField is null)
        {
            return;
        }

        if (lua_type(L, idx) != TTable)
        {
            throw PbError.Argument(2, _function, $"table expected at field '{f.Name}', got {PbLua.TypeName(L, idx)}");
        }

        int map = idx;
        if (_options.UseEncodeHooks)
        {
            // A hook may change the table while it is walked: walk a copy of its pairs instead.
            map = CopyPairs(idx);
        }

        int key = lua_gettop(L) + 1;
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            WriteVarint(_out, (uint)(f.Number << 3 | PbWire.Bytes));
            int mark = BeginLength(_out);
            EncodeTagged(keyField, true, key, depth + 1);
            EncodeTagged(valueField, true, key + 1, depth + 1);
            EndLength(_out, mark);
            lua_settop(L, key);
        }
        if (map != idx)
        {
            lua_settop(L, map - 1);
        }
    }

    /// <summary>Pushes a new table with the same pairs; returns its index.</summary>
    private int CopyPairs(int idx)
    {
        lua_createtable(L, 0, 0);
        int copy = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, copy);
        }
        return copy;
    }

    // ---- scalars -----------------------------------------------------------------------------

    /// <summary>
    /// Writes a scalar of that type from the value at idx; returns 0, or the Lua type that was expected
    /// (TNumber, TString) when the value does not convert. <paramref name="zero"/> tells whether the
    /// value was the type's zero.
    /// </summary>
    public static int WriteScalar(PbContext ctx, IntPtr L, ByteBuffer b, PbFieldType type, int idx, out bool zero)
    {
        zero = false;
        int ok;
        switch (type)
        {
            case PbFieldType.Bool:
                {
                    bool v = lua_toboolean(L, idx) != 0;
                    b.Add(v ? (byte)1 : (byte)0);
                    zero = !v;
                    return 0;
                }
            case PbFieldType.Double:
                {
                    double v = lua_tonumberx(L, idx, &ok);
                    if (ok == 0)
                    {
                        return TNumber;
                    }

                    WriteFixed64(b, BitConverter.DoubleToUInt64Bits(v));
                    zero = v == 0.0;
                    return 0;
                }
            case PbFieldType.Float:
                {
                    double v = lua_tonumberx(L, idx, &ok);
                    if (ok == 0)
                    {
                        return TNumber;
                    }

                    WriteFixed32(b, BitConverter.SingleToUInt32Bits((float)v));
                    zero = v == 0.0;
                    return 0;
                }
            case PbFieldType.String:
            case PbFieldType.Bytes:
                {
                    if (!ctx.TryGetData(L, idx, out var data))
                    {
                        return TString;
                    }

                    WriteVarint(b, (ulong)data.Length);
                    b.Add(data);
                    zero = data.Length == 0;
                    return 0;
                }
        }
        if (!PbLua.TryReadInteger(L, idx, out ulong u))
        {
            return TNumber;
        }

        zero = u == 0;
        switch (type)
        {
            case PbFieldType.Int32:
                WriteVarint(b, unchecked((ulong)(long)(int)u));
                break;
            case PbFieldType.UInt32:
                WriteVarint(b, (uint)u);
                break;
            case PbFieldType.SInt32:
                {
                    int v = unchecked((int)u);
                    WriteVarint(b, (uint)((v << 1) ^ (v >> 31)));
                    break;
                }
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                WriteVarint(b, u);
                break;
            case PbFieldType.SInt64:
                {
                    long v = unchecked((long)u);
                    WriteVarint(b, unchecked((ulong)((v << 1) ^ (v >> 63))));
                    break;
                }
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
                WriteFixed32(b, (uint)u);
                break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                WriteFixed64(b, u);
                break;
            default:
                throw new PbError($"unknown type {PbWire.TypeName(type)}");
        }
        return 0;
    }

    private static string TypeNameOf(int luaType) => luaType == TString ? "string" : "number";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteVarint(ByteBuffer b, ulong v) => b.AddVarint(v);

    public static void WriteFixed32(ByteBuffer b, uint v) => b.AddFixed32(v);

    public static void WriteFixed64(ByteBuffer b, ulong v) => b.AddFixed64(v);

    /// <summary>Leaves one byte for a length and returns where; most sub-messages fit it.</summary>
    public static int BeginLength(ByteBuffer b)
    {
        int mark = b.Length;
        b.Add(0);
        return mark;
    }

    /// <summary>Writes the length of what followed <see cref="BeginLength"/>, widening the gap when needed.</summary>
    public static void EndLength(ByteBuffer b, int mark)
    {
        int len = b.Length - mark - 1;
        if (len < 0x80)
        {
            b.Written[mark] = (byte)len;
            return;
        }
        Span<byte> varint = stackalloc byte[5];
        int n = 0;
        uint v = (uint)len;
        while (v >= 0x80)
        {
            varint[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        varint[n++] = (byte)v;
        b.InsertAt(mark + 1, varint[1..n]);
        varint[..n].CopyTo(b.Written[mark..]);
    }

    /// <summary>Inserts, at <paramref name="offset"/>, the varint length of the bytes after it.</summary>
    public static bool InsertLength(ByteBuffer b, int offset)
    {
        if (offset < 0 || offset > b.Length)
        {
            return false;
        }

        b.InsertAt(offset, [0]);
        EndLength(b, offset);
        return true;
    }
}
