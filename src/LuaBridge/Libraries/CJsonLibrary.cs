using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// The cjson script API in C#: <c>encode</c>, <c>decode</c>, <c>null</c>, <c>new</c> and the usual
/// configuration functions. "cjson" raises errors; "cjson.safe" returns nil plus the message. Tables
/// are read raw, as cjson does. Integers and floats stay apart: integral floats encode as "5.0" and
/// decode back to floats.
/// </summary>
public static class CJsonLibrary
{
    private const string SetupSource = """
        local E, safe, encode, decode, cfg, newfn, array_mt, null = ...
        local function raise(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end return a end end
        local function soft(f) return function(...) local a, b = f(...) if a == E then return nil, b end return a end end
        local wrap = safe and soft or raise
        local m = { _NAME = safe and "cjson.safe" or "cjson", _VERSION = "2.1.0", null = null, array_mt = array_mt }
        m.encode = wrap(encode)
        m.decode = wrap(decode)
        for name, f in pairs(cfg) do m[name] = raise(f) end
        m.new = function() return newfn() end
        return m
        """;

    /// <summary>Registers "cjson" and "cjson.safe" in package.preload.</summary>
    internal static void Preload(LuaState state)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        PushPreloadTable(L);
        LuaStrings.Push(L, "cjson");
        new FuncCallable(state, "cjson", (L2, _) => { Push(state, L2, safe: false); return 1; }).PushRaw(L);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "cjson.safe");
        new FuncCallable(state, "cjson.safe", (L2, _) => { Push(state, L2, safe: true); return 1; }).PushRaw(L);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal static void PushPreloadTable(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, "package");
        lua_rawget(L, -2);
        LuaStrings.Push(L, "preload");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Opens a cjson module (luaopen_cjson / luaopen_cjson_safe) and returns it.</summary>
    public static LuaTable Open(LuaState state, bool safe)
    {
        IntPtr L = state.Checked();
        Push(state, L, safe);
        return new LuaTable(state, state.RefTop(L));
    }

    private static unsafe void Push(LuaState state, IntPtr L, bool safe)
    {
        var codec = new JsonCodec(state);
        fixed (byte* src = Encoding.UTF8.GetBytes(SetupSource))
        fixed (byte* name = "=cjson\0"u8)
        {
            if (luaL_loadbufferx(L, src, (nuint)Encoding.UTF8.GetByteCount(SetupSource), name, null) != Ok)
            {
                throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
            }
        }

        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        lua_pushboolean(L, safe ? 1 : 0);
        new FuncCallable(state, "cjson.encode", codec.Encode).PushRaw(L);
        new FuncCallable(state, "cjson.decode", codec.Decode).PushRaw(L);
        lua_createtable(L, 0, 8);
        AddConfig(L, state, "encode_sparse_array", codec.ConfigSparse);
        AddConfig(L, state, "encode_max_depth", (L2, top) => codec.ConfigInt(L2, top, ref codec.EncodeMaxDepth, 1, int.MaxValue));
        AddConfig(L, state, "decode_max_depth", (L2, top) => codec.ConfigInt(L2, top, ref codec.DecodeMaxDepth, 1, int.MaxValue));
        AddConfig(L, state, "encode_number_precision", (L2, top) => codec.ConfigInt(L2, top, ref codec.Precision, 1, 17));
        AddConfig(L, state, "encode_invalid_numbers", (L2, top) => codec.ConfigBool(L2, top, ref codec.EncodeInvalidNumbers));
        AddConfig(L, state, "decode_invalid_numbers", (L2, top) => codec.ConfigBool(L2, top, ref codec.DecodeInvalidNumbers));
        AddConfig(L, state, "encode_empty_table_as_object", (L2, top) => codec.ConfigBool(L2, top, ref codec.EmptyTableAsObject));
        AddConfig(L, state, "encode_keep_buffer", (L2, top) => { lua_pushboolean(L2, 1); return 1; });
        new FuncCallable(state, "cjson.new", (L2, _) => { Push(state, L2, safe); return 1; }).PushRaw(L);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        codec.ArrayMtRef = state.RefTop(L);
        lua_pushlightuserdata(L, null);
        if (lua_pcall(L, 8, 1, 0) != Ok)
        {
            throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
        }
    }

    private static void AddConfig(IntPtr L, LuaState state, string name, Func<IntPtr, int, int> f)
    {
        LuaStrings.Push(L, name);
        new FuncCallable(state, "cjson." + name, f).PushRaw(L);
        lua_rawset(L, -3);
    }
}
