using System.Runtime.CompilerServices;
using static LuaBridge.Libraries.Pb.PbNative;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// Wire format → Lua tables, shaped as the library shapes them: fields by name, enums by value name
/// (or number), repeated fields and maps as tables, a oneof's name set to the member present, and
/// absent fields filled as the default mode says (proto3 messages get their zero values and empty
/// tables for repeated fields by default). A message field seen twice merges, as protobuf parsers do.
/// One decoder serves one call at a time (a hook may start another call on another decoder).
/// </summary>
internal sealed unsafe class PbDecoder
{
    private const int MaxDepth = 100;

    /// <summary>Per nesting level: which fields a message showed (by stamp) and where their tables are.</summary>
    private sealed class Frame
    {
        public long[] Seen = [];
        public int[] Slot = [];
        public long[] Count = [];
    }

    private readonly List<Frame> _frames = new();
    private readonly List<PbType> _defaultChain = new();
    // 64 bits: a stamp is never reused, so marks left by earlier messages never look current.
    private long _stamp;
    private int _stackLimit;
    private IntPtr _lua;

    // The Lua C API convention: the state is called L.
    private IntPtr L => _lua;
    private PbState _state = null!;
    private PbOptions _options = null!;
    private int _strings;

    /// <summary>Starts a call: pushes the state's string table (the caller owns the stack).</summary>
    public void Begin(IntPtr state, PbState s)
    {
        _lua = state;
        _state = s;
        _options = s.Options;
        s.PushStrings(L);
        _strings = lua_gettop(L);
        _stackLimit = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="n"/> more values above <paramref name="top"/>. Room once made stays
    /// for the whole call, so Lua is asked only when a deeper message needs more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureStack(int top, int n)
    {
        if (top + n > _stackLimit)
        {
            GrowStack(top, n);
        }
    }

    private void GrowStack(int top, int n)
    {
        int want = n + 64;
        if (lua_checkstack(L, want) == 0)
        {
            throw new PbError("not enough stack space for fields");
        }

        _stackLimit = top + want;
    }

    /// <summary>Decodes into the table at <paramref name="into"/> (0: a new table); leaves the result on top.</summary>
    public void Decode(PbType t, ReadOnlySpan<byte> data, int into)
    {
        bool fresh = into == 0;
        if (fresh)
        {
            NewMessageTable(t);
        }
        else
        {
            lua_pushvalue(L, into);
        }

        var r = new ProtoReader(data);
        DecodeMessage(ref r, t, fresh, 0, 0);
    }

    /// <summary>The message table at the top gets the fields of <paramref name="r"/>; hooks may replace it.</summary>
    private void DecodeMessage(ref ProtoReader r, PbType t, bool fresh, int depth, int group)
    {
        if (depth > MaxDepth)
        {
            throw new PbError($"message nesting deeper than {MaxDepth} at offset {r.Pos + 1}");
        }

        int ti = lua_gettop(L);
        EnsureStack(ti, t.RepeatedCount + 8);
        var frame = FrameAt(depth, t.Fields.Count);
        long stamp = NextStamp();
        int seen = 0;

        bool ended = group == 0;
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            int number = (int)(tag >> 3);
            if ((tag & 7) == PbWire.GroupEnd)
            {
                if (number == group && group != 0)
                {
                    ended = true;
                    break;
                }
                throw new PbError($"unexpected end of group {number} at offset {r.Pos + 1}");
            }
            var f = t.FindField(number);
            if (f is null)
            {
                if (number == 0)
                {
                    throw new PbError($"invalid field number 0 at offset {r.Pos + 1}");
                }

                r.Skip(tag);
                continue;
            }
            bool first = frame.Seen[f.Index] != stamp;
            if (first)
            {
                frame.Seen[f.Index] = stamp;
                seen++;
                if (f.Repeated)
                {
                    OpenRepeated(ref r, ti, f, tag, frame, fresh);
                }
            }
            if (f.Repeated)
            {
                DecodeRepeated(ref r, f, tag, frame, depth);
                continue;
            }
            if (f.OneofIndex != 0)
            {
                lua_rawgeti(L, _strings, t.OneofSlots[f.OneofIndex - 1]);
                lua_rawgeti(L, _strings, f.NameSlot);
                lua_rawset_fast(L, ti);
            }
            CheckWire(f, tag, r.Pos);
            if (f.FieldType == PbFieldType.Message)
            {
                DecodeMessageField(ref r, ti, f, depth, mayExist: !fresh || !first);
                continue;
            }
            lua_rawgeti(L, _strings, f.NameSlot);
            PushValue(ref r, f, depth);
            lua_rawset_fast(L, ti);
        }
        if (!ended)
        {
            throw new PbError($"unfinished group {group} at offset {r.Pos + 1}");
        }

        lua_settop(L, ti);
        if (fresh && seen < t.Fields.Count)
        {
            FillDefaults(ti, t, frame, stamp, depth);
        }

        if (_options.UseDecodeHooks && t.DecodeHookRef != 0)
        {
            CallHook(t.DecodeHookRef, ti);
        }
    }

    /// <param name="mayExist">The table may hold this field already (then the bytes merge into it).</param>
    private void DecodeMessageField(ref ProtoReader r, int ti, PbField f, int depth, bool mayExist)
    {
        int start = r.ReadLength(out int length);
        var type = f.Type;
        if (type is null || type.IsDead)
        {
            return;
        }

        lua_rawgeti(L, _strings, f.NameSlot);
        bool fresh = true;
        if (mayExist)
        {
            lua_pushvalue(L, -1);
            fresh = lua_rawget(L, ti) != TTable;
            if (fresh)
            {
                lua_settop(L, -2);
            }
        }
        if (fresh)
        {
            NewMessageTable(type);
        }
        var sub = r.Window(start, start + length);
        DecodeMessage(ref sub, type, fresh, depth + 1, 0);
        lua_rawset_fast(L, ti);
    }

    private void DecodeRepeated(ref ProtoReader r, PbField f, uint tag, Frame frame, int depth)
    {
        int slot = frame.Slot[f.Index];
        if (f.IsMap)
        {
            CheckWire(f, tag, r.Pos);
            DecodeMapEntry(ref r, f, slot, depth);
            return;
        }
        long count = frame.Count[f.Index];
        if ((tag & 7) == PbWire.Bytes && !f.IsLengthDelimited)
        {
            int start = r.ReadLength(out int length);
            var packed = r.Window(start, start + length);
            while (!packed.AtEnd)
            {
                PushValue(ref packed, f, depth);
                lua_rawseti_fast(L, slot, ++count);
            }
        }
        else
        {
            CheckWire(f, tag, r.Pos);
            PushValue(ref r, f, depth);
            if (lua_type(L, -1) == TNil)
            {
                lua_settop(L, -2);
            }
            else
            {
                lua_rawseti_fast(L, slot, ++count);
            }
        }
        frame.Count[f.Index] = count;
    }

    /// <summary>
    /// How many elements the field has from here on, counting a packed run or the same tag repeated
    /// back to back (how encoders write repeated fields), so its table is made at its size instead of
    /// growing element by element. Only a hint: a malformed run just ends the count.
    /// </summary>
    private static int CountAhead(ProtoReader r, PbField f, uint tag)
    {
        try
        {
            if ((tag & 7) == PbWire.Bytes && !f.IsLengthDelimited)
            {
                var packed = r.ReadBytes();
                return f.WireType switch
                {
                    PbWire.Fixed32 => packed.Length / 4,
                    PbWire.Fixed64 => packed.Length / 8,
                    _ => packed.Length - CountContinuations(packed),
                };
            }
            int n = 1;
            while (true)
            {
                r.Skip(tag);
                if (r.AtEnd || !r.TryReadVarint(out ulong next) || next != tag)
                {
                    return n;
                }

                n++;
            }
        }
        catch (PbError)
        {
            return 0;
        }
    }

    /// <summary>Bytes with the continuation bit set: a packed varint run holds length minus these values.</summary>
    private static int CountContinuations(ReadOnlySpan<byte> bytes)
    {
        int n = 0;
        foreach (byte b in bytes)
        {
            n += b >> 7;
        }

        return n;
    }

    /// <summary>Pushes the table of a repeated or map field (the one already there, or a new one) and notes it.</summary>
    private void OpenRepeated(ref ProtoReader r, int ti, PbField f, uint tag, Frame frame, bool fresh)
    {
        if (fresh)
        {
            // A table made in this call has no such field yet.
            NewFieldTable(f, CountAhead(r, f, tag));
            lua_rawgeti(L, _strings, f.NameSlot);
            lua_pushvalue(L, -2);
            lua_rawset_fast(L, ti);
            frame.Count[f.Index] = 0;
            frame.Slot[f.Index] = lua_gettop(L);
            return;
        }
        lua_rawgeti(L, _strings, f.NameSlot);
        lua_pushvalue(L, -1);
        if (lua_rawget(L, ti) == TTable)
        {
            lua_remove(L, -2);
            frame.Count[f.Index] = (long)lua_rawlen(L, -1);
        }
        else
        {
            lua_settop(L, -2);
            NewFieldTable(f, CountAhead(r, f, tag));
            lua_pushvalue(L, -1);
            lua_rotate(L, -3, 1);
            lua_rawset_fast(L, ti);
            frame.Count[f.Index] = 0;
        }
        frame.Slot[f.Index] = lua_gettop(L);
    }

    private void DecodeMapEntry(ref ProtoReader r, PbField f, int map, int depth)
    {
        int start = r.ReadLength(out int length);
        var entry = f.Type!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        var e = r.Window(start, start + length);
        int k = lua_gettop(L) + 1;
        lua_pushnil(L);
        lua_pushnil(L);
        bool hasKey = false, hasValue = false;
        while (!e.AtEnd)
        {
            uint tag = e.ReadTag();
            int n = (int)(tag >> 3);
            var ef = n == 1 ? keyField : n == 2 ? valueField : null;
            if (ef is null)
            {
                if ((tag & 7) == PbWire.GroupEnd || n == 0)
                {
                    throw new PbError($"invalid tag {tag} in map entry at offset {e.Pos + 1}");
                }

                e.Skip(tag);
                continue;
            }
            CheckWire(ef, tag, e.Pos);
            PushValue(ref e, ef, depth + 1);
            lua_copy(L, -1, k + n - 1);
            lua_settop(L, k + 1);
            if (n == 1)
            {
                hasKey = true;
            }
            else
            {
                hasValue = true;
            }
        }
        if (!hasKey && keyField is not null && PushDefault(keyField, true, depth))
        {
            lua_copy(L, -1, k);
            lua_settop(L, k + 1);
            hasKey = true;
        }
        if (!hasValue && valueField is not null && PushDefault(valueField, true, depth))
        {
            lua_copy(L, -1, k + 1);
            lua_settop(L, k + 1);
            hasValue = true;
        }
        // A NaN key would make Lua raise; such an entry (only a float key type allows it) is dropped.
        if (hasKey && hasValue && lua_type(L, k) != TNil && lua_type(L, k + 1) != TNil
            && !(lua_type(L, k) == TNumber && double.IsNaN(lua_tonumberx(L, k, null))))
        {
            lua_rawset_fast(L, map);
        }
        else
        {
            lua_settop(L, k - 1);
        }
    }

    /// <summary>Pushes one value of the field's type (a packed element, a map key, a field's value).</summary>
    private void PushValue(ref ProtoReader r, PbField f, int depth)
    {
        var mode = _options.Int64Mode;
        switch (f.FieldType)
        {
            case PbFieldType.Enum:
                {
                    ulong v = r.ReadVarint();
                    var value = _options.EnumAsValue ? null : f.Type?.FindField(unchecked((int)v));
                    if (value is not null)
                    {
                        lua_rawgeti(L, _strings, value.NameSlot);
                    }
                    else
                    {
                        PbLua.PushInteger(L, unchecked((long)v), mode);
                    }

                    if (_options.UseDecodeHooks && f.Type is { DecodeHookRef: not 0 } et)
                    {
                        CallHook(et.DecodeHookRef, lua_gettop(L));
                    }

                    return;
                }
            case PbFieldType.Message:
                {
                    int start = r.ReadLength(out int length);
                    var type = f.Type;
                    if (type is null || type.IsDead)
                    {
                        lua_pushnil(L);
                        return;
                    }
                    NewMessageTable(type);
                    var sub = r.Window(start, start + length);
                    DecodeMessage(ref sub, type, true, depth + 1, 0);
                    return;
                }
            case PbFieldType.Group:
                {
                    var type = f.Type;
                    if (type is null || type.IsDead)
                    {
                        r.Skip((uint)(f.Number << 3 | PbWire.GroupStart));
                        lua_pushnil(L);
                        return;
                    }
                    NewMessageTable(type);
                    DecodeMessage(ref r, type, true, depth + 1, f.Number);
                    return;
                }
            default:
                PushScalar(L, ref r, f.FieldType, mode);
                return;
        }
    }

    /// <summary>Pushes a value of a scalar, string or bytes type read from <paramref name="r"/>.</summary>
    public static void PushScalar(IntPtr L, ref ProtoReader r, PbFieldType type, PbInt64Mode mode)
    {
        switch (type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes:
                {
                    int start = r.ReadLength(out int length);
                    PbLua.PushBytes(L, r.Data.Slice(start, length));
                    return;
                }
            case PbFieldType.Double:
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64()));
                return;
            case PbFieldType.Float:
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32()));
                return;
            case PbFieldType.Bool:
                lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0);
                return;
            case PbFieldType.Int32:
                lua_pushinteger(L, unchecked((int)r.ReadVarint()));
                return;
            case PbFieldType.UInt32:
                lua_pushinteger(L, unchecked((uint)r.ReadVarint()));
                return;
            case PbFieldType.SInt32:
                {
                    uint v = unchecked((uint)r.ReadVarint());
                    lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1));
                    return;
                }
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                PbLua.PushInteger(L, unchecked((long)r.ReadVarint()), mode);
                return;
            case PbFieldType.SInt64:
                {
                    ulong v = r.ReadVarint();
                    PbLua.PushInteger(L, unchecked((long)(v >> 1) ^ -(long)(v & 1)), mode);
                    return;
                }
            case PbFieldType.Fixed32:
                lua_pushinteger(L, r.ReadFixed32());
                return;
            case PbFieldType.SFixed32:
                lua_pushinteger(L, unchecked((int)r.ReadFixed32()));
                return;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                PbLua.PushInteger(L, unchecked((long)r.ReadFixed64()), mode);
                return;
            default:
                throw new PbError($"unknown type {PbWire.TypeName(type)} ({(int)type})");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckWire(PbField f, uint tag, int pos)
    {
        if ((int)(tag & 7) != f.WireType)
        {
            ThrowWireMismatch(f, tag, pos);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowWireMismatch(PbField f, uint tag, int pos)
    {
        int expected = f.WireType;
        int got = (int)(tag & 7);
        throw new PbError($"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {pos + 1}, "
            + $"{PbWire.WireName(expected)} expected for type {PbWire.TypeName(f.FieldType)}, got {PbWire.WireName(got)}");
    }

    private void CallHook(int hookRef, int idx) => PbLuaError.CallHook(L, hookRef, idx);

    // ---- tables and defaults ---------------------------------------------------------------

    /// <summary>A new table for a message, with the default metatable when that mode is on.</summary>
    private void NewMessageTable(PbType t)
    {
        lua_createtable(L, 0, t.Fields.Count + t.Oneofs.Length);
        if (_options.ModeFor(t) == PbDefaultMode.Metatable)
        {
            PushDefaultTable(t);
            lua_setmetatable(L, -2);
        }
    }

    private void NewFieldTable(PbField f, int size = 0)
    {
        lua_createtable(L, f.IsMap ? 0 : size, f.IsMap ? size : 0);
        int meta = f.IsMap ? _state.MapMetaRef : _state.ArrayMetaRef;
        if (meta != 0)
        {
            lua_rawgeti(L, RegistryIndex, meta);
            lua_setmetatable(L, -2);
        }
    }

    /// <summary>Sets, in the message table at ti, the defaults of the fields the message did not show.</summary>
    private void FillDefaults(int ti, PbType t, Frame? frame, long stamp, int depth)
    {
        var mode = _options.ModeFor(t);
        bool scalars = mode == PbDefaultMode.Copy;
        bool tables = mode is PbDefaultMode.Copy or PbDefaultMode.Metatable || _options.DecodeDefaultArray || _options.DecodeDefaultMessage;
        if (!scalars && !tables)
        {
            return;
        }

        var fields = t.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (frame is not null && frame.Seen[f.Index] == stamp)
            {
                continue;
            }

            if (f.Repeated)
            {
                if (tables && (t.IsProto3 || _options.DecodeDefaultArray))
                {
                    lua_rawgeti(L, _strings, f.NameSlot);
                    NewFieldTable(f);
                    lua_rawset_fast(L, ti);
                }
                continue;
            }
            if (f.OneofIndex != 0)
            {
                continue;
            }

            bool message = f.IsMessage;
            if (message ? !(tables && _options.DecodeDefaultMessage) : !scalars)
            {
                continue;
            }

            lua_rawgeti(L, _strings, f.NameSlot);
            if (PushDefault(f, t.IsProto3, depth))
            {
                lua_rawset_fast(L, ti);
            }
            else
            {
                lua_settop(L, -2);
            }
        }
    }

    /// <summary>Pushes the default value of a field; false (nothing pushed) when it has none.</summary>
    public bool PushDefault(PbField f, bool proto3, int depth)
    {
        var d = f.Default;
        switch (f.FieldType)
        {
            case PbFieldType.Enum:
                {
                    var et = f.Type;
                    if (et is null)
                    {
                        return false;
                    }

                    var named = d.Kind == PbDefaultKind.EnumName ? et.FindField(f.DefaultValue!) : null;
                    if (named is not null)
                    {
                        PushEnumValue(named);
                        return true;
                    }
                    if (!proto3)
                    {
                        return false;
                    }

                    var zero = et.FindField(0);
                    if (zero is null || _options.EnumAsValue)
                    {
                        lua_pushinteger(L, 0);
                    }
                    else
                    {
                        lua_rawgeti(L, _strings, zero.NameSlot);
                    }

                    return true;
                }
            case PbFieldType.Message:
            case PbFieldType.Group:
                return f.Type is { IsDead: false, IsEnum: false } && PushDefaultMessage(f.Type, depth);
            case PbFieldType.String:
            case PbFieldType.Bytes:
                if (d.Kind == PbDefaultKind.String)
                {
                    lua_rawgeti(L, _strings, d.Slot);
                    return true;
                }
                if (proto3)
                {
                    PbLua.PushBytes(L, []);
                }

                return proto3;
            case PbFieldType.Bool:
                if (d.Kind is PbDefaultKind.True or PbDefaultKind.False)
                {
                    lua_pushboolean(L, d.Kind == PbDefaultKind.True ? 1 : 0);
                    return true;
                }
                if (proto3)
                {
                    lua_pushboolean(L, 0);
                }

                return proto3;
            case PbFieldType.Double:
            case PbFieldType.Float:
                if (d.Kind == PbDefaultKind.Number)
                {
                    lua_pushnumber(L, d.Number);
                    return true;
                }
                if (proto3)
                {
                    lua_pushnumber(L, 0.0);
                }

                return proto3;
            default:
                if (d.Kind == PbDefaultKind.Integer)
                {
                    PbLua.PushInteger(L, d.Integer, _options.Int64Mode);
                    return true;
                }
                if (proto3)
                {
                    lua_pushinteger(L, 0);
                }

                return proto3;
        }
    }

    private void PushEnumValue(PbField value)
    {
        if (_options.EnumAsValue)
        {
            PbLua.PushInteger(L, value.Number, _options.Int64Mode);
        }
        else
        {
            lua_rawgeti(L, _strings, value.NameSlot);
        }
    }

    /// <summary>
    /// Pushes an empty message of that type with its defaults (what an absent message field or map value
    /// gets). A type that contains itself gets no default copy of itself inside.
    /// </summary>
    private bool PushDefaultMessage(PbType t, int depth)
    {
        if (depth >= MaxDepth || _defaultChain.Contains(t))
        {
            return false;
        }

        _defaultChain.Add(t);
        try
        {
            EnsureStack(lua_gettop(L), 4);
            NewMessageTable(t);
            FillDefaults(lua_gettop(L), t, null, 0, depth + 1);
        }
        finally
        {
            _defaultChain.RemoveAt(_defaultChain.Count - 1);
        }
        return true;
    }

    /// <summary>
    /// Pushes the default table of a type (made on first use): the defaults of its singular fields,
    /// and <c>__index</c> pointing at itself so it can serve as a decoded message's metatable.
    /// </summary>
    public void PushDefaultTable(PbType t)
    {
        if (t.DefaultsRef != 0)
        {
            lua_rawgeti(L, RegistryIndex, t.DefaultsRef);
            return;
        }
        lua_createtable(L, 0, t.Fields.Count + 1);
        int dt = lua_gettop(L);
        foreach (var f in t.Fields)
        {
            if (f.Repeated || f.OneofIndex != 0 || f.IsMessage)
            {
                continue;
            }

            lua_rawgeti(L, _strings, f.NameSlot);
            if (PushDefault(f, t.IsProto3, 0))
            {
                lua_rawset_fast(L, dt);
            }
            else
            {
                lua_settop(L, -2);
            }
        }
        PbLua.PushBytes(L, "__index"u8);
        lua_pushvalue(L, dt);
        lua_rawset_fast(L, dt);
        lua_pushvalue(L, dt);
        t.DefaultsRef = luaL_ref(L, RegistryIndex);
    }

    // ---- unpack ------------------------------------------------------------------------------

    /// <summary>Pushes one value per field, in field-number order (<c>pb.unpack</c>); returns how many.</summary>
    public int Unpack(PbType t, ReadOnlySpan<byte> data)
    {
        var fields = t.SortedFields;
        if (lua_checkstack(L, fields.Length + 8) == 0)
        {
            throw new PbError("not enough stack space for fields");
        }

        int first = lua_gettop(L) + 1;
        lua_settop(L, first + fields.Length - 1);
        var frame = FrameAt(0, t.Fields.Count);
        long stamp = NextStamp();
        var r = new ProtoReader(data);
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            var f = t.FindField((int)(tag >> 3));
            if (f is null || (tag & 7) == PbWire.GroupEnd)
            {
                if ((tag & 7) == PbWire.GroupEnd || tag >> 3 == 0)
                {
                    throw new PbError($"invalid tag {tag} at offset {r.Pos + 1}");
                }

                r.Skip(tag);
                continue;
            }
            int slot = first + t.SortedPosition[f.Index];
            if (f.Repeated)
            {
                if (frame.Seen[f.Index] != stamp)
                {
                    frame.Seen[f.Index] = stamp;
                    NewFieldTable(f);
                    lua_copy(L, -1, slot);
                    lua_settop(L, -2);
                    frame.Slot[f.Index] = slot;
                    frame.Count[f.Index] = 0;
                }
                DecodeRepeated(ref r, f, tag, frame, 1);
                continue;
            }
            frame.Seen[f.Index] = stamp;
            CheckWire(f, tag, r.Pos);
            PushValue(ref r, f, 0);
            lua_copy(L, -1, slot);
            lua_settop(L, -2);
        }
        var mode = _options.ModeFor(t);
        if (mode is PbDefaultMode.Copy or PbDefaultMode.Metatable)
        {
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                if (lua_type(L, first + i) != TNil)
                {
                    continue;
                }

                if (f.Repeated)
                {
                    NewFieldTable(f);
                }
                else if (!PushDefault(f, t.IsProto3, 0))
                {
                    continue;
                }

                lua_copy(L, -1, first + i);
                lua_settop(L, -2);
            }
        }
        return fields.Length;
    }

    // ---- scratch -----------------------------------------------------------------------------

    private Frame FrameAt(int depth, int fields)
    {
        while (_frames.Count <= depth)
        {
            _frames.Add(new Frame());
        }

        var frame = _frames[depth];
        if (frame.Seen.Length < fields)
        {
            int n = Math.Max(fields, frame.Seen.Length * 2);
            frame.Seen = new long[n];
            frame.Slot = new int[n];
            frame.Count = new long[n];
        }
        return frame;
    }

    private long NextStamp() => ++_stamp;
}
