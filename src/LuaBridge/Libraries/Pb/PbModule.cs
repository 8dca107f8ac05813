using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The <c>pb</c> module: schema loading, encode/decode, pack/unpack, type information, defaults,
/// hooks, options and states, as the Lua protobuf library offers them.
/// </summary>
internal sealed unsafe class PbModule(PbContext ctx)
{
    public static void Push(PbContext ctx, IntPtr L)
    {
        var m = new PbModule(ctx);
        lua_createtable(L, 0, 24);
        ctx.SetFunction(L, "clear", m.Clear);
        ctx.SetFunction(L, "load", m.Load);
        ctx.SetFunction(L, "loadfile", m.LoadFile);
        ctx.SetFunction(L, "encode", m.Encode);
        ctx.SetFunction(L, "decode", m.Decode);
        ctx.SetFunction(L, "pack", m.Pack);
        ctx.SetFunction(L, "unpack", m.Unpack);
        ctx.SetFunction(L, "types", m.Types);
        ctx.SetFunction(L, "fields", m.Fields);
        ctx.SetFunction(L, "type", m.Type);
        ctx.SetFunction(L, "field", m.Field);
        ctx.SetFunction(L, "typefmt", m.TypeFormat);
        ctx.SetFunction(L, "enum", m.Enum);
        ctx.SetFunction(L, "defaults", m.Defaults);
        ctx.SetFunction(L, "hook", m.Hook);
        ctx.SetFunction(L, "encode_hook", m.EncodeHook);
        ctx.SetFunction(L, "tohex", m.ToHex);
        ctx.SetFunction(L, "fromhex", m.FromHex);
        ctx.SetFunction(L, "result", m.Result);
        ctx.SetFunction(L, "option", m.Option);
        ctx.SetFunction(L, "state", ctx.StateFunction);
    }

    // ---- schemas -----------------------------------------------------------------------------

    private int Load(IntPtr L, int top)
    {
        return LoadSet(L, ctx.Current(L), ctx.CheckData(L, 1, "load"));
    }

    private static int LoadSet(IntPtr L, PbState s, ReadOnlySpan<byte> set)
    {
        bool ok = PbSchemaLoader.Load(s, L, set, out int offset);
        lua_settop(L, 0);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, offset);
        return 2;
    }

    private int LoadFile(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        string name = PbLua.CheckString(ctx.Lua, L, 1, "loadfile");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PbFiles.FailResult(L, name, e);
        }
        return LoadSet(L, s, bytes);
    }

    private int Clear(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        if (lua_type(L, 1) <= TNil)
        {
            s.Clear();
            return 0;
        }
        var t = ctx.FindType(L, 1, s, "clear");
        if (t is null)
        {
            return 0;
        }

        if (lua_type(L, 2) > TNil)
        {
            var f = FindField(L, t, 2, "clear");
            if (f is not null)
            {
                t.RemoveField(f);
                t.Seal();
                s.DropDefaults(t);
            }
            return 0;
        }
        s.DeleteType(t);
        return 0;
    }

    // ---- encode and decode -----------------------------------------------------------------

    private int Encode(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        var t = ctx.CheckType(L, 1, s, "encode");
        if (lua_type(L, 2) != TTable)
        {
            throw PbError.Argument(2, "encode", $"table expected, got {PbLua.TypeName(L, 2)}");
        }

        var buffer = ctx.UserdataObject(L, 3, ctx.BufferMetaRef) as PbBuffer;
        lua_settop(L, 3);
        var e = ctx.RentEncoder();
        try
        {
            e.Begin(L, s, "encode");
            lua_pushvalue(L, 2);
            int root = lua_gettop(L);
            if (s.Options.UseEncodeHooks)
            {
                e.ApplyHook(t, root);
                if (lua_type(L, root) != TTable)
                {
                    throw PbError.Argument(2, "encode", $"table expected, got {PbLua.TypeName(L, root)}");
                }
            }
            e.EncodeMessage(root, t, 0);
            return PushResult(L, e, buffer, 3);
        }
        finally
        {
            ctx.ReturnEncoder(e);
        }
    }

    private int Decode(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        var t = ctx.CheckType(L, 1, s, "decode");
        var data = lua_type(L, 2) <= TNil ? default : ctx.CheckData(L, 2, "decode");
        int into = lua_type(L, 3) == TTable ? 3 : 0;
        lua_settop(L, 3);
        ctx.AnchorData(L, 2);
        var d = ctx.RentDecoder();
        try
        {
            d.Begin(L, s);
            d.Decode(t, data, into);
            return 1;
        }
        finally
        {
            ctx.ReturnDecoder();
        }
    }

    private int Pack(IntPtr L, int top)
    {
        int args = lua_gettop(L);
        var s = ctx.Current(L);
        var t = ctx.CheckType(L, 1, s, "pack");
        var buffer = ctx.UserdataObject(L, 2, ctx.BufferMetaRef) as PbBuffer;
        int first = buffer is null ? 2 : 3;
        var e = ctx.RentEncoder();
        try
        {
            e.Begin(L, s, "pack");
            var fields = t.SortedFields;
            for (int i = 0; i < fields.Length && first + i <= args; i++)
            {
                if (lua_type(L, first + i) > TNil)
                {
                    e.EncodeField(t, fields[i], first + i, 0);
                }
            }
            return PushResult(L, e, buffer, 2);
        }
        finally
        {
            ctx.ReturnEncoder(e);
        }
    }

    /// <summary>The bytes encoded: appended to the buffer argument (returned), or pushed as a string.</summary>
    private static int PushResult(IntPtr L, PbEncoder e, PbBuffer? buffer, int bufferArg)
    {
        if (buffer is not null)
        {
            buffer.Bytes.Add(e.Output);
            lua_pushvalue(L, bufferArg);
            return 1;
        }
        PbLua.PushBytes(L, e.Output);
        return 1;
    }

    private int Unpack(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        int typeArg = 1, dataArg = 2;
        if (ctx.TryGetData(L, 1, out _) && ctx.FindType(L, 1, s, "unpack") is null
            && ctx.TryGetData(L, 2, out _) && ctx.FindType(L, 2, s, "unpack") is not null)
        {
            // Also accepted the other way round: unpack(data, type).
            typeArg = 2;
            dataArg = 1;
        }
        var t = ctx.CheckType(L, typeArg, s, "unpack");
        var data = ctx.CheckData(L, dataArg, "unpack");
        lua_settop(L, 2);
        ctx.AnchorData(L, dataArg);
        var d = ctx.RentDecoder();
        try
        {
            d.Begin(L, s);
            return d.Unpack(t, data);
        }
        finally
        {
            ctx.ReturnDecoder();
        }
    }

    // ---- type information ------------------------------------------------------------------

    private int Types(IntPtr L, int top)
    {
        ctx.Push(L, ctx.Function("types.next", TypesNext));
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    private int TypesNext(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        int from = 0;
        if (lua_type(L, 2) > TNil)
        {
            var last = ctx.FindType(L, 2, s, "types");
            if (last is null)
            {
                return 0;
            }

            from = last.ListIndex + 1;
        }
        var list = s.TypeList;
        for (int i = from; i < list.Count; i++)
        {
            if (!list[i].IsDead)
            {
                return PushType(L, list[i]);
            }
        }
        return 0;
    }

    private int Fields(IntPtr L, int top)
    {
        ctx.Push(L, ctx.Function("fields.next", FieldsNext));
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    }

    private int FieldsNext(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        var t = ctx.FindType(L, 1, s, "fields");
        if (t is null)
        {
            return 0;
        }

        int next = 0;
        if (lua_type(L, 2) > TNil)
        {
            var last = FindField(L, t, 2, "fields");
            if (last is null)
            {
                return 0;
            }

            next = last.Index + 1;
        }
        return next < t.Fields.Count ? PushField(L, t, t.Fields[next]) : 0;
    }

    private int Type(IntPtr L, int top)
    {
        var t = ctx.FindType(L, 1, ctx.Current(L), "type");
        return t is null ? 0 : PushType(L, t);
    }

    private int Field(IntPtr L, int top)
    {
        var t = ctx.FindType(L, 1, ctx.Current(L), "field");
        var f = t is null ? null : FindField(L, t, 2, "field");
        return f is null ? 0 : PushField(L, t!, f);
    }

    private int Enum(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        var t = ctx.FindType(L, 1, s, "enum");
        var f = t is null ? null : FindField(L, t, 2, "enum");
        if (f is null)
        {
            return 0;
        }

        if (lua_type(L, 2) == TNumber)
        {
            LuaStrings.Push(L, f.Name);
        }
        else
        {
            PbLua.PushInteger(L, f.Number, s.Options.Int64Mode);
        }

        return 1;
    }

    private int TypeFormat(IntPtr L, int top)
    {
        var data = ctx.CheckData(L, 1, "typefmt");
        if (data.Length == 1)
        {
            var type = PbWire.TypeOfFormat((char)data[0]);
            LuaStrings.Push(L, type == PbFieldType.None ? "!" : PbWire.TypeName(type));
            lua_pushinteger(L, type == PbFieldType.None ? -1 : (int)type);
            return 2;
        }
        if (ctx.FindType(L, 1, ctx.Current(L), "typefmt") is not null)
        {
            LuaStrings.Push(L, "message");
            lua_pushinteger(L, PbWire.Bytes);
            return 2;
        }
        string name = Encoding.UTF8.GetString(data);
        var scalar = PbWire.TypeByName(name);
        if (scalar is not (PbFieldType.None or PbFieldType.Message))
        {
            LuaStrings.Push(L, PbWire.FormatOfType(scalar).ToString());
            lua_pushinteger(L, PbWire.WireTypeOf(scalar));
            return 2;
        }
        int wire = PbWire.WireByName(name);
        if (wire >= 0)
        {
            LuaStrings.Push(L, PbWire.FormatOfWire(wire).ToString());
            lua_pushinteger(L, wire);
            return 2;
        }
        LuaStrings.Push(L, "!");
        lua_pushinteger(L, (int)PbFieldType.Message);
        return 2;
    }

    private static int PushType(IntPtr L, PbType t)
    {
        LuaStrings.Push(L, t.Name);
        LuaStrings.Push(L, t.BaseName);
        LuaStrings.Push(L, t.Kind);
        return 3;
    }

    private static int PushField(IntPtr L, PbType owner, PbField f)
    {
        LuaStrings.Push(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaStrings.Push(L, f.Type is not null ? f.Type.Name : PbWire.TypeName(f.FieldType));
        if (f.DefaultValue is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStrings.Push(L, f.DefaultValue);
        }

        LuaStrings.Push(L, f.Repeated ? (f.Packed ? "packed" : "repeated") : "optional");
        if (f.OneofIndex > 0 && f.OneofIndex <= owner.Oneofs.Length)
        {
            LuaStrings.Push(L, owner.Oneofs[f.OneofIndex - 1]);
            lua_pushinteger(L, f.OneofIndex - 1);
            return 7;
        }
        return 5;
    }

    /// <summary>A field (or enum value) by number or by name.</summary>
    private PbField? FindField(IntPtr L, PbType t, int idx, string function)
    {
        int isInt;
        long n = lua_tointegerx(L, idx, &isInt);
        if (isInt != 0)
        {
            return n is >= int.MinValue and <= int.MaxValue ? t.FindField((int)n) : null;
        }

        return PbEncoder.FindByName(t, ctx.CheckData(L, idx, function));
    }

    // ---- defaults, hooks, options ------------------------------------------------------------

    private int Defaults(IntPtr L, int top)
    {
        int given = lua_gettop(L);
        var s = ctx.Current(L);
        var name = ctx.CheckData(L, 1, "defaults");
        if (name.SequenceEqual("*map"u8) || name.SequenceEqual("*array"u8))
        {
            bool map = name[1] == (byte)'m';
            ref int meta = ref map ? ref s.MapMetaRef : ref s.ArrayMetaRef;
            PushRefOrNil(L, meta);
            if (given >= 2)
            {
                if (meta != 0)
                {
                    ctx.Lua.Unref(meta);
                    meta = 0;
                }
                if (lua_type(L, 2) == TTable)
                {
                    lua_pushvalue(L, 2);
                    meta = ctx.Lua.RefTop(L);
                }
            }
            return 1;
        }
        var t = ctx.FindType(L, 1, s, "defaults") ?? throw PbError.Argument(1, "defaults", "type not found");
        var d = ctx.RentDecoder();
        try
        {
            d.Begin(L, s);
            d.PushDefaultTable(t);
        }
        finally
        {
            ctx.ReturnDecoder();
        }
        if (given < 2)
        {
            return 1;
        }

        int arg = lua_type(L, 2);
        if (arg == TTable)
        {
            // The table becomes the metatable of decoded messages: let it serve its own values.
            PbLua.PushBytes(L, "__index"u8);
            if (lua_rawget(L, 2) == TNil)
            {
                PbLua.PushBytes(L, "__index"u8);
                lua_pushvalue(L, 2);
                lua_rawset(L, 2);
            }
            lua_settop(L, -2);
            s.DropDefaults(t);
            lua_pushvalue(L, 2);
            t.DefaultsRef = ctx.Lua.RefTop(L);
        }
        else if (arg == TNil || lua_toboolean(L, 2) != 0)
        {
            s.DropDefaults(t);
        }
        return 1;
    }

    private int Hook(IntPtr L, int top) => SetHook(L, "hook", encode: false);

    private int EncodeHook(IntPtr L, int top) => SetHook(L, "encode_hook", encode: true);

    private int SetHook(IntPtr L, string function, bool encode)
    {
        int given = lua_gettop(L);
        var t = ctx.FindType(L, 1, ctx.Current(L), function) ?? throw PbError.Argument(1, function, "type not found");
        int arg = given >= 2 ? lua_type(L, 2) : TNone;
        if (arg is not (TNone or TNil or TFunction))
        {
            throw PbError.Argument(2, function, $"function expected, got {PbLua.TypeName(L, 2)}");
        }

        ref int hook = ref encode ? ref t.EncodeHookRef : ref t.DecodeHookRef;
        PushRefOrNil(L, hook);
        if (arg == TNone)
        {
            return 1;
        }

        if (hook != 0)
        {
            ctx.Lua.Unref(hook);
            hook = 0;
        }
        if (arg == TFunction)
        {
            lua_pushvalue(L, 2);
            hook = ctx.Lua.RefTop(L);
        }
        return 1;
    }

    private static void PushRefOrNil(IntPtr L, int r)
    {
        if (r == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, RegistryIndex, r);
        }
    }

    private int Option(IntPtr L, int top)
    {
        var s = ctx.Current(L);
        string name = PbLua.CheckString(ctx.Lua, L, 1, "option");
        if (!s.Options.Set(name))
        {
            throw PbError.Argument(1, "option", $"invalid option '{name}'");
        }

        return 0;
    }

    // ---- bytes helpers (shared with pb.buffer and pb.slice) -------------------------------------

    public int ToHex(IntPtr L, int top)
    {
        var data = ctx.CheckData(L, 1, "tohex");
        var (start, count) = PbLua.Range(L, 2, data.Length, "tohex");
        LuaStrings.Push(L, PbText.ToHex(data.Slice(start, count)));
        return 1;
    }

    public int FromHex(IntPtr L, int top)
    {
        var data = ctx.CheckData(L, 1, "fromhex");
        var (start, count) = PbLua.Range(L, 2, data.Length, "fromhex");
        PbLua.PushBytes(L, PbText.FromHex(data.Slice(start, count)));
        return 1;
    }

    public int Result(IntPtr L, int top)
    {
        var data = ctx.CheckData(L, 1, "result");
        var (start, count) = PbLua.Range(L, 2, data.Length, "result");
        PbLua.PushBytes(L, data.Slice(start, count));
        return 1;
    }
}
