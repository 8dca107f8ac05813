using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// The cjson 2.1 script API: <c>encode</c>, <c>decode</c>, the configuration functions, <c>new</c>,
/// <c>null</c>, <c>_NAME</c> and <c>_VERSION</c>. "cjson" raises errors; "cjson.safe" returns nil plus
/// the message from encode and decode. Every module instance (each require'd name, each <c>new()</c>)
/// has its own settings. The C# side is <see cref="JsonCodec"/>; the Lua side below gives each instance
/// its functions and words errors as Lua's own C functions do.
/// </summary>
public static class CJsonLibrary
{
    private const string RegistryKey = "LuaBridge.cjson";

    private const string ModuleSource = """
        local E, null, loaded, preload, newconfig, encode, decode, options = ...
        local error, select, next, type, rawequal, format = error, select, next, type, rawequal, string.format
        local debug = loaded.debug
        local getinfo = debug and debug.getinfo or function() return nil end

        -- The name Lua gives a C function in "bad argument" errors: the one its caller used, else the
        -- one it has among the loaded modules.
        local function funcname(f, info)
          if info and info.name then return info.name end
          for modname, m in next, loaded do
            if type(modname) == "string" then
              if rawequal(m, f) then return modname end
              if type(m) == "table" then
                for k, v in next, m do
                  if type(k) == "string" and rawequal(v, f) then
                    if modname == "_G" then return k end
                    return modname .. "." .. k
                  end
                end
              end
            end
          end
          return "?"
        end

        local function argerror(f, info, n, msg)
          if info and info.namewhat == "method" then
            n = n - 1
            if n == 0 then return format("calling '%s' on bad self (%s)", info.name, msg) end
          end
          return format("bad argument #%d to '%s' (%s)", n, funcname(f, info), msg)
        end

        -- Level 2 puts the caller's position in front, as luaL_error does.
        local function raising(f, cfg)
          local w
          w = function(...)
            local r, msg, arg = f(cfg, ...)
            if r == E then
              if arg then msg = argerror(w, getinfo(1, "n"), arg, msg) end
              error(msg, 2)
            end
            return r
          end
          return w
        end

        local function raising3(f, cfg)
          local w
          w = function(...)
            local a, b, c = f(cfg, ...)
            if a == E then
              if c then b = argerror(w, getinfo(1, "n"), c, b) end
              error(b, 2)
            end
            return a, b, c
          end
          return w
        end

        -- cjson.safe: a conversion failure is returned; the inner function has no name, hence '?'.
        local function protected(f, cfg)
          local w
          w = function(...)
            if select("#", ...) ~= 1 then error(argerror(w, getinfo(1, "n"), 1, "expected 1 argument"), 2) end
            local r, msg, arg = f(cfg, ...)
            if r == E then
              if arg then msg = format("bad argument #%d to '?' (%s)", arg, msg) end
              return nil, msg
            end
            return r
          end
          return w
        end

        local function new(safe)
          local cfg = newconfig()
          local convert = safe and protected or raising
          local m = {
            encode = convert(encode, cfg),
            decode = convert(decode, cfg),
            encode_sparse_array = raising3(options.encode_sparse_array, cfg),
            encode_max_depth = raising(options.encode_max_depth, cfg),
            decode_max_depth = raising(options.decode_max_depth, cfg),
            encode_number_precision = raising(options.encode_number_precision, cfg),
            encode_keep_buffer = raising(options.encode_keep_buffer, cfg),
            encode_invalid_numbers = raising(options.encode_invalid_numbers, cfg),
            decode_invalid_numbers = raising(options.decode_invalid_numbers, cfg),
            null = null,
            _NAME = "cjson",
            _VERSION = "2.1.0",
          }
          m.new = function() return new(safe) end
          return m
        end

        preload["cjson"] = function() return new(false) end
        preload["cjson.safe"] = function() return new(true) end
        return new
        """;

    /// <summary>Registers "cjson" and "cjson.safe" in package.preload.</summary>
    internal static void Preload(LuaState state)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        PushFactory(state, L);
        lua_settop(L, top);
    }

    /// <summary>Opens a cjson module (luaopen_cjson, or luaopen_cjson_safe when <paramref name="safe"/>) and returns it.</summary>
    public static LuaTable Open(LuaState state, bool safe)
    {
        IntPtr L = state.Checked();
        int top = lua_gettop(L);
        PushFactory(state, L);
        lua_pushboolean(L, safe ? 1 : 0);
        if (lua_pcall(L, 1, 1, 0) != Ok)
        {
            string message = ValueMarshal.RawString(L, -1) ?? "cjson: cannot open";
            lua_settop(L, top);
            throw new InvalidOperationException(message);
        }

        return new LuaTable(state, state.RefTop(L));
    }

    /// <summary>Pushes the state's module maker, building it (and the preload entries) the first time.</summary>
    private static unsafe void PushFactory(LuaState state, IntPtr L)
    {
        LuaStrings.Push(L, RegistryKey);
        if (lua_rawget(L, RegistryIndex) == TFunction)
        {
            return;
        }

        lua_settop(L, -2);
        byte[] source = Encoding.UTF8.GetBytes(ModuleSource);
        fixed (byte* src = source)
        fixed (byte* name = "=cjson\0"u8)
        {
            if (luaL_loadbufferx(L, src, (nuint)source.Length, name, null) != Ok)
            {
                throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
            }
        }

        var codec = new JsonCodec(state);
        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        lua_pushlightuserdata(L, null);
        LuaStrings.Push(L, "_LOADED");
        lua_rawget(L, RegistryIndex);
        PushPreloadTable(L);
        Push(state, L, "newconfig", codec.NewConfig);
        Push(state, L, "encode", codec.Encode);
        Push(state, L, "decode", codec.Decode);
        lua_createtable(L, 0, 7);
        AddOption(state, L, "encode_sparse_array", codec.EncodeSparseArray);
        AddOption(state, L, "encode_max_depth", codec.EncodeMaxDepth);
        AddOption(state, L, "decode_max_depth", codec.DecodeMaxDepth);
        AddOption(state, L, "encode_number_precision", codec.EncodeNumberPrecision);
        AddOption(state, L, "encode_keep_buffer", codec.EncodeKeepBuffer);
        AddOption(state, L, "encode_invalid_numbers", codec.EncodeInvalidNumbers);
        AddOption(state, L, "decode_invalid_numbers", codec.DecodeInvalidNumbers);
        if (lua_pcall(L, 8, 1, 0) != Ok)
        {
            throw new InvalidOperationException(ValueMarshal.RawString(L, -1));
        }

        LuaStrings.Push(L, RegistryKey);
        lua_pushvalue(L, -2);
        lua_rawset(L, RegistryIndex);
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

    private static void Push(LuaState state, IntPtr L, string name, Func<IntPtr, int, int> f)
        => new FuncCallable(state, "cjson." + name, f).PushRaw(L);

    private static void AddOption(LuaState state, IntPtr L, string name, Func<IntPtr, int, int> f)
    {
        LuaStrings.Push(L, name);
        Push(state, L, name, f);
        lua_rawset(L, -3);
    }
}
