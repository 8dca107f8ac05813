using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// The C# side of cjson for one Lua state: encode, decode and the configuration functions, shared by
/// every module instance of the state. Each takes its instance's <see cref="JsonConfig"/> userdata as
/// first argument (the module's Lua side passes it) and the script's arguments after it. Failures come
/// back as the error marker, the message and the argument number, for the Lua side to raise with the
/// script's position, or to return as nil plus message in cjson.safe.
/// </summary>
internal sealed unsafe class JsonCodec(LuaState state)
{
    private static readonly string[] s_boolOptions = ["off", "on"];
    private static readonly string[] s_invalidNumberOptions = ["off", "on", "null"];

    // A finalizer may use cjson while a call runs (when Lua collects on making a table or string), but only
    // once the bytes in these buffers have been copied into Lua; so one buffer each serves the whole state.
    private readonly JsonBuffer _output = new();
    private readonly JsonBuffer _scratch = new();
    private int _configMetatableRef = RefNil;

    // Unescaped strings are never longer than the text; beyond this much the storage is not kept.
    private const int ScratchKept = 1 << 20;

    /// <summary>lua_tolstring for the arguments cjson accepts as numbers too: it may convert in place and allocate.</summary>
    [DllImport("lua54", EntryPoint = "lua_tolstring")]
    private static extern byte* ToStringConverting(IntPtr L, int idx, nuint* len);

    // ---- entry points (Lua: f(config, ...)) --------------------------------------------------------

    /// <summary>A fresh configuration with the defaults.</summary>
    public int NewConfig(IntPtr L, int top)
    {
        var config = (JsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(JsonConfig), 0);
        *config = JsonConfig.Default;
        PushConfigMetatable(L);
        lua_setmetatable(L, -2);
        return 1;
    }

    public int Encode(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        if (lua_gettop(L) != 2)
        {
            throw new JsonError("expected 1 argument", 1);
        }

        JsonBuffer output = codec._output;
        output.Clear();
        try
        {
            new JsonEncoder(L, *config, output).Value(2, 0);
            fixed (byte* p = output.Data)
            {
                lua_pushlstring(L, p, (nuint)output.Length);
            }
        }
        finally
        {
            if (config->EncodeKeepBuffer != 0)
            {
                output.Clear();
            }
            else
            {
                output.Trim(0);
            }
        }

        return 1;
    });

    public int Decode(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        if (lua_gettop(L) != 2)
        {
            throw new JsonError("expected 1 argument", 1);
        }

        int type = lua_type(L, 2);
        if (type != TString && type != TNumber)
        {
            throw TypeError(L, 1, "string");
        }

        nuint size;
        byte* text = ToStringConverting(L, 2, &size);
        if (size > int.MaxValue)
        {
            throw new JsonError("JSON text too large");
        }

        // Only the first character is sure to be ASCII; a zero byte among the first two means UTF-16/32.
        if (size >= 2 && (text[0] == 0 || text[1] == 0))
        {
            throw new JsonError("JSON parser does not support UTF-16 or UTF-32");
        }

        try
        {
            new JsonDecoder(L, text, (int)size, *config, codec._scratch).DecodeDocument();
        }
        finally
        {
            codec._scratch.Trim(ScratchKept);
        }

        return 1;
    });

    public int EncodeSparseArray(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 3);
        EnumOption(L, 1, ref config->EncodeSparseConvert, null, 1);
        IntegerOption(L, 2, ref config->EncodeSparseRatio, 0, int.MaxValue);
        IntegerOption(L, 3, ref config->EncodeSparseSafe, 0, int.MaxValue);
        return 3;
    });

    public int EncodeMaxDepth(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        return IntegerOption(L, 1, ref config->EncodeMaxDepth, 1, int.MaxValue);
    });

    public int DecodeMaxDepth(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        return IntegerOption(L, 1, ref config->DecodeMaxDepth, 1, int.MaxValue);
    });

    public int EncodeNumberPrecision(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        return IntegerOption(L, 1, ref config->EncodeNumberPrecision, 1, 14);
    });

    public int EncodeKeepBuffer(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        int result = EnumOption(L, 1, ref config->EncodeKeepBuffer, null, 1);
        if (config->EncodeKeepBuffer == 0)
        {
            codec._output.Trim(0);
        }

        return result;
    });

    public int EncodeInvalidNumbers(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        return EnumOption(L, 1, ref config->EncodeInvalidNumbers, s_invalidNumberOptions, 1);
    });

    public int DecodeInvalidNumbers(IntPtr L, int top) => Guard(L, static (codec, L, config) =>
    {
        ArgInit(L, 1);
        return EnumOption(L, 1, ref config->DecodeInvalidNumbers, null, 1);
    });

    // ---- plumbing -------------------------------------------------------------------------------

    private delegate int Body(JsonCodec codec, IntPtr L, JsonConfig* config);

    /// <summary>Runs a body with the configuration at index 1; a <see cref="JsonError"/> becomes marker, message, argument.</summary>
    private int Guard(IntPtr L, Body body)
    {
        try
        {
            return body(this, L, FetchConfig(L));
        }
        catch (JsonError e)
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
            LuaStrings.Push(L, e.Message);
            if (e.Argument > 0)
            {
                lua_pushinteger(L, e.Argument);
            }
            else
            {
                lua_pushnil(L);
            }

            return 3;
        }
    }

    private JsonConfig* FetchConfig(IntPtr L)
    {
        // Only our own userdata may be read as settings: anything else would be foreign memory.
        if (lua_type(L, 1) == TUserData && lua_rawlen(L, 1) == (ulong)sizeof(JsonConfig) && lua_getmetatable(L, 1) != 0)
        {
            PushConfigMetatable(L);
            bool ours = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -3);
            if (ours)
            {
                return (JsonConfig*)lua_touserdata(L, 1);
            }
        }

        throw new JsonError("BUG: Unable to fetch CJSON configuration");
    }

    private void PushConfigMetatable(IntPtr L)
    {
        if (_configMetatableRef == RefNil)
        {
            lua_createtable(L, 0, 1);
            LuaStrings.Push(L, "__metatable");
            lua_pushboolean(L, 0);
            lua_rawset(L, -3);
            _configMetatableRef = state.RefTop(L);
        }

        lua_rawgeti(L, RegistryIndex, _configMetatableRef);
    }

    /// <summary>Refuses more than <paramref name="args"/> script arguments and pads the missing ones with nil.</summary>
    private static void ArgInit(IntPtr L, int args)
    {
        if (lua_gettop(L) - 1 > args)
        {
            throw new JsonError("found too many arguments", args + 1);
        }

        lua_settop(L, args + 1);
    }

    /// <summary>Sets an integer setting from script argument <paramref name="arg"/> unless it is nil; pushes the setting.</summary>
    private static int IntegerOption(IntPtr L, int arg, ref int setting, int min, int max)
    {
        int idx = arg + 1;
        if (lua_type(L, idx) != TNil)
        {
            long value = CheckInteger(L, arg);
            if (value < min || value > max)
            {
                // The message names argument 1 whichever argument it is, as the library does.
                throw new JsonError($"expected integer between {min} and {max}", 1);
            }

            setting = (int)value;
        }

        lua_pushinteger(L, setting);
        return 1;
    }

    /// <summary>
    /// Sets an enumerated setting from a boolean (true means option <paramref name="boolTrue"/>) or an
    /// option name; pushes it back as a boolean where it is off or the true option, else as its name.
    /// </summary>
    private static int EnumOption(IntPtr L, int arg, ref int setting, string[]? options, int boolTrue)
    {
        options ??= s_boolOptions;
        int idx = arg + 1;
        int type = lua_type(L, idx);
        if (type != TNil)
        {
            setting = type == TBoolean ? lua_toboolean(L, idx) * boolTrue : CheckOption(L, arg, options);
        }

        if (setting == 0 || setting == boolTrue)
        {
            lua_pushboolean(L, setting);
        }
        else
        {
            LuaStrings.Push(L, options[setting]);
        }

        return 1;
    }

    private static long CheckInteger(IntPtr L, int arg)
    {
        int idx = arg + 1;
        int isInteger;
        long value = lua_tointegerx(L, idx, &isInteger);
        if (isInteger != 0)
        {
            return value;
        }

        int isNumber;
        lua_tonumberx(L, idx, &isNumber);
        throw isNumber != 0 ? new JsonError("number has no integer representation", arg) : TypeError(L, arg, "number");
    }

    private static int CheckOption(IntPtr L, int arg, string[] options)
    {
        int idx = arg + 1;
        int type = lua_type(L, idx);
        if (type != TString && type != TNumber)
        {
            throw TypeError(L, arg, "string");
        }

        nuint size;
        byte* p = ToStringConverting(L, idx, &size);
        var name = new ReadOnlySpan<byte>(p, (int)size);
        for (int i = 0; i < options.Length; i++)
        {
            if (IsAscii(name, options[i]))
            {
                return i;
            }
        }

        throw new JsonError($"invalid option '{System.Text.Encoding.UTF8.GetString(name)}'", arg);
    }

    private static bool IsAscii(ReadOnlySpan<byte> bytes, string text)
    {
        if (bytes.Length != text.Length)
        {
            return false;
        }

        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != text[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lua's "X expected, got Y", Y being the value's __name, "light userdata" or its type.</summary>
    private static JsonError TypeError(IntPtr L, int arg, string expected)
    {
        int idx = arg + 1;
        string got = ValueMarshal.TypeName(lua_type(L, idx));
        if (lua_getmetatable(L, idx) != 0)
        {
            LuaStrings.Push(L, "__name");
            if (lua_rawget(L, -2) == TString)
            {
                got = ValueMarshal.RawString(L, -1)!;
            }

            lua_settop(L, -3);
        }

        return new JsonError($"{expected} expected, got {got}", arg);
    }
}
