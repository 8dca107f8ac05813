using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// The Lua Protocol Buffers module ("pb", the luaopen_pb library), in C#:
/// <c>pb.load(descriptorSetBytes)</c> → true | false, message;
/// <c>pb.encode(typeName, table)</c> → bytes; <c>pb.decode(typeName, bytes)</c> → table;
/// <c>pb.clear()</c>; <c>pb.type(name)</c> → full name or nil; <c>pb.enum(enumType, nameOrNumber)</c>.
/// Decoded messages read absent scalar fields as their defaults through a metatable; absent messages
/// and repeated fields are nil. Enums decode as integers and encode from integers or names.
/// </summary>
public static class PbLibrary
{
    private const string SetupSource = """
        local E, load, encode, decode, clear, typ, enum = ...
        local function raise(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end return a end end
        return {
          load = function(...) local a, b = load(...) if a == E then return false, b end return a end,
          encode = raise(encode), decode = raise(decode), clear = raise(clear), type = raise(typ), enum = raise(enum),
        }
        """;

    internal static void Preload(LuaState state)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        CJsonLibrary.PushPreloadTable(L);
        LuaStrings.Push(L, "pb");
        new FuncCallable(state, "pb", (L2, _) => { Push(state, L2); return 1; }).PushRaw(L);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Opens the module (luaopen_pb) and returns it. Each opening has its own set of types.</summary>
    public static LuaTable Open(LuaState state)
    {
        IntPtr L = state.Checked();
        Push(state, L);
        return new LuaTable(state, state.RefTop(L));
    }

    private static unsafe void Push(LuaState state, IntPtr L)
    {
        var codec = new PbCodec(state);
        byte[] src = Encoding.UTF8.GetBytes(SetupSource);
        fixed (byte* s = src)
        fixed (byte* name = "=pb\0"u8)
        {
            if (luaL_loadbufferx(L, s, (nuint)src.Length, name, null) != Ok)
            {
                throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
            }
        }

        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        new FuncCallable(state, "pb.load", codec.Load).PushRaw(L);
        new FuncCallable(state, "pb.encode", codec.Encode).PushRaw(L);
        new FuncCallable(state, "pb.decode", codec.Decode).PushRaw(L);
        new FuncCallable(state, "pb.clear", codec.Clear).PushRaw(L);
        new FuncCallable(state, "pb.type", codec.Type).PushRaw(L);
        new FuncCallable(state, "pb.enum", codec.EnumValue).PushRaw(L);
        if (lua_pcall(L, 7, 1, 0) != Ok)
        {
            throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
        }
    }
}

internal sealed unsafe class PbCodec(LuaState state)
{
    private const int MaxDepth = 100;

    private PbSchema _schema = new();
    private readonly ByteBuffer _out = new();

    public int Load(IntPtr L, int top)
    {
        byte[]? bytes = lua_type(L, 1) == TString ? ValueMarshal.ReadBytes(state, L, 1) : throw new LuaArgumentException("bad argument #1 (string expected)");
        try
        {
            _schema.Load(bytes);
        }
        catch (PbFormatException e)
        {
            throw new LuaArgumentException("bad descriptor set: " + e.Message);
        }
        lua_settop(L, 0);
        lua_pushboolean(L, 1);
        return 1;
    }

    public int Clear(IntPtr L, int top)
    {
        foreach (var m in _schema.Messages.Values)
        {
            if (m.DefaultsRef > 0)
            {
                state.Unref(m.DefaultsRef);
            }
        }

        _schema = new PbSchema();
        return 0;
    }

    public int Type(IntPtr L, int top)
    {
        string name = ValueMarshal.ReadString(state, L, 1) ?? "";
        var m = _schema.FindMessage(name);
        lua_settop(L, 0);
        if (m is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStrings.Push(L, m.FullName);
        }

        return 1;
    }

    public int EnumValue(IntPtr L, int top)
    {
        string name = ValueMarshal.ReadString(state, L, 1) ?? "";
        var e = _schema.FindEnum(name) ?? throw new LuaArgumentException($"unknown enum type '{name}'");
        if (lua_type(L, 2) == TNumber)
        {
            bool known = e.ByValue.TryGetValue((int)ValueMarshal.ReadInteger(state, L, 2), out var text);
            lua_settop(L, 0);
            if (known)
            {
                LuaStrings.Push(L, text!);
            }
            else
            {
                lua_pushnil(L);
            }

            return 1;
        }
        string key = ValueMarshal.ReadString(state, L, 2) ?? "";
        lua_settop(L, 0);
        if (e.ByName.TryGetValue(key, out int v))
        {
            lua_pushinteger(L, v);
        }
        else
        {
            lua_pushnil(L);
        }

        return 1;
    }

    private PbMessage Message(string name) => _schema.FindMessage(name) ?? throw new LuaArgumentException($"unknown message type '{name}'");

    // ---- encode -------------------------------------------------------------------------------

    public int Encode(IntPtr L, int top)
    {
        string name = ValueMarshal.ReadString(state, L, 1) ?? throw new LuaArgumentException("bad argument #1 (type name expected)");
        var msg = Message(name);
        if (lua_type(L, 2) != TTable)
        {
            throw ValueMarshal.BadArgument(state, L, 2, "table");
        }

        lua_settop(L, 2);
        _out.Clear();
        try
        {
            EncodeMessage(L, 2, msg, 0);
            fixed (byte* p = _out.Span)
            {
                lua_pushlstring(L, p, (nuint)_out.Length);
            }
        }
        finally { _out.Clear(); }
        return 1;
    }

    private void EncodeMessage(IntPtr L, int idx, PbMessage msg, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException($"message nesting deeper than {MaxDepth} (a cycle?)");
        }

        if (lua_checkstack(L, 6) == 0)
        {
            throw new LuaArgumentException("stack exhausted");
        }

        idx = lua_absindex(L, idx);
        foreach (var f in msg.Fields)
        {
            LuaStrings.Push(L, f.Name);
            lua_rawget(L, idx);
            int t = lua_type(L, -1);
            if (t == TNil)
            { lua_pop(L, 1); continue; }
            if (f.IsMap)
            {
                EncodeMap(L, -1, f, depth);
            }
            else if (f.Repeated)
            {
                if (t != TTable)
                {
                    throw FieldError(L, f, -1, "table");
                }

                int arr = lua_absindex(L, -1);
                int n = (int)lua_rawlen(L, arr);
                if (f.Packed && n > 0)
                {
                    WriteTag(f.Number, ProtoReader.Len);
                    int start = _out.Length;
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, arr, i);
                        WriteScalar(L, -1, f);
                        lua_pop(L, 1);
                    }
                    InsertLength(start);
                }
                else
                {
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, arr, i);
                        EncodeField(L, -1, f, depth, implicitPresence: false);
                        lua_pop(L, 1);
                    }
                }
            }
            else
            {
                EncodeField(L, -1, f, depth, f.ImplicitPresence);
            }

            lua_pop(L, 1);
        }
    }

    private void EncodeMap(IntPtr L, int idx, PbField f, int depth)
    {
        if (lua_type(L, idx) != TTable)
        {
            throw FieldError(L, f, idx, "table");
        }

        int map = lua_absindex(L, idx);
        var entry = f.Message!;
        var keyField = entry.ByNumber.GetValueOrDefault(1) ?? throw new LuaArgumentException($"map entry {entry.FullName} has no key");
        var valueField = entry.ByNumber.GetValueOrDefault(2) ?? throw new LuaArgumentException($"map entry {entry.FullName} has no value");
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            WriteTag(f.Number, ProtoReader.Len);
            int start = _out.Length;
            lua_pushvalue(L, -2);
            EncodeField(L, -1, keyField, depth + 1, implicitPresence: false);
            lua_pop(L, 1);
            EncodeField(L, -1, valueField, depth + 1, implicitPresence: false);
            InsertLength(start);
            lua_pop(L, 1);
        }
    }

    private void EncodeField(IntPtr L, int idx, PbField f, int depth, bool implicitPresence)
    {
        switch (f.Type)
        {
            case PbType.Message:
            case PbType.Group:
                {
                    var sub = f.Message ?? ResolveMessage(f);
                    if (lua_type(L, idx) != TTable)
                    {
                        throw FieldError(L, f, idx, "table");
                    }

                    if (f.Type == PbType.Group)
                    {
                        WriteTag(f.Number, ProtoReader.StartGroup);
                        EncodeMessage(L, idx, sub, depth + 1);
                        WriteTag(f.Number, ProtoReader.EndGroup);
                        return;
                    }
                    WriteTag(f.Number, ProtoReader.Len);
                    int start = _out.Length;
                    EncodeMessage(L, idx, sub, depth + 1);
                    InsertLength(start);
                    return;
                }
            case PbType.String:
            case PbType.Bytes:
                {
                    if (lua_type(L, idx) != TString)
                    {
                        throw FieldError(L, f, idx, "string");
                    }

                    nuint len;
                    byte* p = lua_tostringraw(L, idx, &len);
                    if (implicitPresence && len == 0)
                    {
                        return;
                    }

                    WriteTag(f.Number, ProtoReader.Len);
                    WriteVarint(len);
                    _out.Add(new ReadOnlySpan<byte>(p, (int)len));
                    return;
                }
            default:
                if (implicitPresence && (f.Type == PbType.Enum ? EnumNumber(L, idx, f) == 0 : IsZero(L, idx, f)))
                {
                    return;
                }

                WriteTag(f.Number, f.WireType);
                WriteScalar(L, idx, f);
                return;
        }
    }

    private PbMessage ResolveMessage(PbField f)
    {
        f.Message = f.TypeName is null ? null : _schema.FindMessage(f.TypeName);
        return f.Message ?? throw new LuaArgumentException($"field '{f.Name}': unknown message type '{f.TypeName}'");
    }

    private bool IsZero(IntPtr L, int idx, PbField f)
    {
        int t = lua_type(L, idx);
        if (t == TBoolean)
        {
            return lua_toboolean(L, idx) == 0;
        }

        if (t != TNumber)
        {
            return false;
        }

        return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) == 0 : lua_tonumberx(L, idx, null) == 0 && !double.IsNegative(lua_tonumberx(L, idx, null));
    }

    private void WriteScalar(IntPtr L, int idx, PbField f)
    {
        switch (f.Type)
        {
            case PbType.Double:
                WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(L, idx, f)));
                break;
            case PbType.Float:
                WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(L, idx, f)));
                break;
            case PbType.Int64:
            case PbType.UInt64:
                WriteVarint((ulong)Integer(L, idx, f));
                break;
            case PbType.Int32:
                WriteVarint((ulong)(long)(int)Integer(L, idx, f));
                break;
            case PbType.UInt32:
                WriteVarint((uint)Integer(L, idx, f));
                break;
            case PbType.SInt32:
                { int v = (int)Integer(L, idx, f); WriteVarint((uint)((v << 1) ^ (v >> 31))); break; }
            case PbType.SInt64:
                { long v = Integer(L, idx, f); WriteVarint((ulong)((v << 1) ^ (v >> 63))); break; }
            case PbType.Fixed32:
            case PbType.SFixed32:
                WriteFixed32((uint)Integer(L, idx, f));
                break;
            case PbType.Fixed64:
            case PbType.SFixed64:
                WriteFixed64((ulong)Integer(L, idx, f));
                break;
            case PbType.Bool:
                if (lua_type(L, idx) != TBoolean)
                {
                    throw FieldError(L, f, idx, "boolean");
                }

                WriteVarint(lua_toboolean(L, idx) != 0 ? 1u : 0u);
                break;
            case PbType.Enum:
                WriteVarint((ulong)(long)EnumNumber(L, idx, f));
                break;
            default:
                throw new LuaArgumentException($"field '{f.Name}' cannot be packed");
        }
    }

    private int EnumNumber(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == TString)
        {
            string name = ValueMarshal.ReadString(state, L, idx)!;
            var e = f.Enum ?? (f.TypeName is null ? null : f.Enum = _schema.FindEnum(f.TypeName));
            if (e is not null && e.ByName.TryGetValue(name, out int v))
            {
                return v;
            }

            throw new LuaArgumentException($"field '{f.Name}': unknown enum value '{name}'");
        }
        return (int)Integer(L, idx, f);
    }

    private double Number(IntPtr L, int idx, PbField f)
        => lua_type(L, idx) == TNumber ? lua_tonumberx(L, idx, null) : throw FieldError(L, f, idx, "number");

    private long Integer(IntPtr L, int idx, PbField f)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0 || lua_type(L, idx) != TNumber)
        {
            throw FieldError(L, f, idx, "integer");
        }

        return v;
    }

    private LuaArgumentException FieldError(IntPtr L, PbField f, int idx, string expected)
        => new($"field '{f.Name}': {expected} expected, got {ValueMarshal.Describe(state, L, idx)}");

    private void WriteTag(int field, int wire) => WriteVarint(((ulong)(uint)field << 3) | (uint)wire);

    private void WriteVarint(ulong v)
    {
        var span = _out.Reserve(10);
        int n = 0;
        while (v >= 0x80)
        {
            span[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[n++] = (byte)v;
        _out.Advance(n);
    }

    private void WriteFixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_out.Reserve(4), v);
        _out.Advance(4);
    }

    private void WriteFixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_out.Reserve(8), v);
        _out.Advance(8);
    }

    /// <summary>Inserts the varint length of the bytes written since <paramref name="start"/> before them.</summary>
    private void InsertLength(int start)
    {
        int len = _out.Length - start;
        Span<byte> varint = stackalloc byte[10];
        int n = 0;
        ulong v = (ulong)len;
        while (v >= 0x80)
        { varint[n++] = (byte)(v | 0x80); v >>= 7; }
        varint[n++] = (byte)v;
        _out.InsertAt(start, varint[..n]);
    }

    // ---- decode -------------------------------------------------------------------------------

    public int Decode(IntPtr L, int top)
    {
        string name = ValueMarshal.ReadString(state, L, 1) ?? throw new LuaArgumentException("bad argument #1 (type name expected)");
        var msg = Message(name);
        if (lua_type(L, 2) != TString)
        {
            throw ValueMarshal.BadArgument(state, L, 2, "string");
        }

        lua_settop(L, 2);
        nuint len;
        byte* p = lua_tostringraw(L, 2, &len);
        try
        {
            DecodeMessage(L, new ReadOnlySpan<byte>(p, (int)len), msg, 0, group: 0);
        }
        catch (PbFormatException e)
        {
            throw new LuaArgumentException($"cannot decode {msg.FullName}: {e.Message}");
        }
        return 1;
    }

    private void DecodeMessage(IntPtr L, ReadOnlySpan<byte> data, PbMessage msg, int depth, int group)
    {
        var r = new ProtoReader(data);
        DecodeInto(L, ref r, msg, depth, group);
    }

    private void DecodeInto(IntPtr L, ref ProtoReader r, PbMessage msg, int depth, int group)
    {
        if (depth > MaxDepth)
        {
            throw new PbFormatException($"message nesting deeper than {MaxDepth}");
        }

        if (lua_checkstack(L, 8) == 0)
        {
            throw new PbFormatException("stack exhausted");
        }

        lua_createtable(L, 0, 0);
        int t = lua_gettop(L);
        PushDefaults(L, msg);
        lua_setmetatable(L, t);
        while (!r.End)
        {
            var (num, wire) = r.ReadTag();
            if (wire == ProtoReader.EndGroup)
            {
                if (num != group)
                {
                    throw new PbFormatException("unexpected end group");
                }

                return;
            }
            if (!msg.ByNumber.TryGetValue(num, out var f))
            { r.Skip(wire, num); continue; }
            if (f.IsMap)
            {
                if (wire != ProtoReader.Len)
                {
                    throw new PbFormatException($"field '{f.Name}': wrong wire type {wire}");
                }

                DecodeMapEntry(L, t, r.ReadBytes(), f, depth);
                continue;
            }
            if (f.Repeated)
            {
                int arr = PushFieldTable(L, t, f.Name);
                long n = (long)lua_rawlen(L, arr);
                if (wire == ProtoReader.Len && f.IsScalar)
                {
                    var packed = new ProtoReader(r.ReadBytes());
                    while (!packed.End)
                    {
                        PushScalar(L, ref packed, f, f.WireType);
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    PushValue(L, ref r, f, wire, depth);
                    lua_rawseti(L, arr, ++n);
                }
                lua_pop(L, 1);
                continue;
            }
            LuaStrings.Push(L, f.Name);
            PushValue(L, ref r, f, wire, depth);
            lua_rawset(L, t);
        }
        if (group != 0)
        {
            throw new PbFormatException("unterminated group");
        }
    }

    /// <summary>Pushes the table in field <paramref name="name"/> of table <paramref name="t"/>, made first if absent; returns its index.</summary>
    private static int PushFieldTable(IntPtr L, int t, string name)
    {
        LuaStrings.Push(L, name);
        lua_rawget(L, t);
        if (lua_type(L, -1) != TTable)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            LuaStrings.Push(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
        return lua_gettop(L);
    }

    private void DecodeMapEntry(IntPtr L, int t, ReadOnlySpan<byte> data, PbField f, int depth)
    {
        var entry = f.Message!;
        int map = PushFieldTable(L, t, f.Name);
        DecodeMessage(L, data, entry, depth + 1, 0);
        int e = lua_gettop(L);
        LuaStrings.Push(L, entry.ByNumber.GetValueOrDefault(1)?.Name ?? "key");
        lua_rawget(L, e); // through raw get the key may be absent: use the default then
        if (lua_type(L, -1) == TNil)
        {
            lua_pop(L, 1);
            var kf = entry.ByNumber.GetValueOrDefault(1);
            if (kf is null || !PushDefault(L, kf))
            {
                throw new PbFormatException($"map '{f.Name}' entry without a key");
            }
        }
        LuaStrings.Push(L, entry.ByNumber.GetValueOrDefault(2)?.Name ?? "value");
        lua_rawget(L, e);
        if (lua_type(L, -1) == TNil)
        {
            lua_pop(L, 1);
            var vf = entry.ByNumber.GetValueOrDefault(2);
            if (vf is null || !PushDefault(L, vf))
            {
                lua_createtable(L, 0, 0);
            }
        }
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    private void PushValue(IntPtr L, ref ProtoReader r, PbField f, int wire, int depth)
    {
        switch (f.Type)
        {
            case PbType.Message:
                if (wire != ProtoReader.Len)
                {
                    throw new PbFormatException($"field '{f.Name}': wrong wire type {wire}");
                }

                DecodeMessage(L, r.ReadBytes(), f.Message ?? ResolveForDecode(f), depth + 1, 0);
                return;
            case PbType.Group:
                if (wire != ProtoReader.StartGroup)
                {
                    throw new PbFormatException($"field '{f.Name}': wrong wire type {wire}");
                }

                DecodeInto(L, ref r, f.Message ?? ResolveForDecode(f), depth + 1, f.Number);
                return;
            case PbType.String:
            case PbType.Bytes:
                if (wire != ProtoReader.Len)
                {
                    throw new PbFormatException($"field '{f.Name}': wrong wire type {wire}");
                }

                var bytes = r.ReadBytes();
                fixed (byte* p = bytes)
                {
                    lua_pushlstring(L, p, (nuint)bytes.Length);
                }

                return;
            default:
                PushScalar(L, ref r, f, wire);
                return;
        }
    }

    private PbMessage ResolveForDecode(PbField f)
        => (f.TypeName is null ? null : f.Message = _schema.FindMessage(f.TypeName))
           ?? throw new PbFormatException($"field '{f.Name}': unknown message type '{f.TypeName}'");

    private static void PushScalar(IntPtr L, ref ProtoReader r, PbField f, int wire)
    {
        if (wire != f.WireType)
        {
            throw new PbFormatException($"field '{f.Name}': wrong wire type {wire}");
        }

        switch (f.Type)
        {
            case PbType.Double:
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64()));
                break;
            case PbType.Float:
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32()));
                break;
            case PbType.Int64:
            case PbType.UInt64:
                lua_pushinteger(L, (long)r.ReadVarint());
                break;
            case PbType.Int32:
                lua_pushinteger(L, (int)r.ReadVarint());
                break;
            case PbType.UInt32:
                lua_pushinteger(L, (uint)r.ReadVarint());
                break;
            case PbType.Enum:
                lua_pushinteger(L, (int)r.ReadVarint());
                break;
            case PbType.Bool:
                lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0);
                break;
            case PbType.SInt32:
                { uint v = (uint)r.ReadVarint(); lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case PbType.SInt64:
                { ulong v = r.ReadVarint(); lua_pushinteger(L, (long)(v >> 1) ^ -(long)(v & 1)); break; }
            case PbType.Fixed32:
                lua_pushinteger(L, r.ReadFixed32());
                break;
            case PbType.SFixed32:
                lua_pushinteger(L, (int)r.ReadFixed32());
                break;
            case PbType.Fixed64:
            case PbType.SFixed64:
                lua_pushinteger(L, (long)r.ReadFixed64());
                break;
            default:
                throw new PbFormatException($"field '{f.Name}' is not a scalar");
        }
    }

    /// <summary>Pushes the metatable whose __index holds the defaults of the message's singular scalars.</summary>
    private void PushDefaults(IntPtr L, PbMessage msg)
    {
        if (msg.DefaultsRef > 0)
        {
            lua_rawgeti(L, RegistryIndex, msg.DefaultsRef);
            return;
        }
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__index");
        lua_createtable(L, 0, msg.Fields.Count);
        foreach (var f in msg.Fields)
        {
            if (f.Repeated || f.Type is PbType.Message or PbType.Group)
            {
                continue;
            }

            LuaStrings.Push(L, f.Name);
            if (PushDefault(L, f))
            {
                lua_rawset(L, -3);
            }
            else
            {
                lua_pop(L, 1);
            }
        }
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        msg.DefaultsRef = state.RefTop(L);
    }

    private bool PushDefault(IntPtr L, PbField f)
    {
        string? d = f.DefaultValue;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case PbType.String:
                LuaStrings.Push(L, d ?? "");
                return true;
            case PbType.Bytes:
                ValueMarshal.PushBytes(state, L, d is null ? [] : Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(d)));
                return true;
            case PbType.Bool:
                lua_pushboolean(L, d == "true" ? 1 : 0);
                return true;
            case PbType.Double:
            case PbType.Float:
                lua_pushnumber(L, d is null ? 0.0 : d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, inv) });
                return true;
            case PbType.Enum:
                var e = f.Enum ?? (f.TypeName is null ? null : f.Enum = _schema.FindEnum(f.TypeName));
                lua_pushinteger(L, d is not null && e is not null && e.ByName.TryGetValue(d, out int ev) ? ev : e?.First ?? 0);
                return true;
            case PbType.Message:
            case PbType.Group:
                return false;
            default:
                lua_pushinteger(L, d is null ? 0 : f.Type == PbType.UInt64 || f.Type == PbType.Fixed64 ? unchecked((long)ulong.Parse(d, inv)) : long.Parse(d, inv));
                return true;
        }
    }
}
