using System.Runtime.CompilerServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>Reading and pushing single Lua values the way the pb library converts them.</summary>
internal static unsafe class PbLua
{
    /// <summary>Type name as <c>luaL_typename</c> gives it ("no value" for a missing argument).</summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "?",
    };

    /// <summary>
    /// An integer from a Lua value: integers, integral floats and numeric strings as Lua converts them,
    /// then strings of the library's own forms: an optional '#', signs, decimal or 0x hex digits, wrapping
    /// at 64 bits (so "#18446744073709551615" is the unsigned maximum). False for values that are neither
    /// numbers nor strings; a string of another shape raises.
    /// </summary>
    public static bool TryReadInteger(IntPtr L, int idx, out ulong value)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0)
        {
            value = unchecked((ulong)v);
            return true;
        }
        int t = lua_type(L, idx);
        if (t == TNumber)
        {
            throw new PbError($"integer format error: '{PbText.FormatNumber(lua_tonumberx(L, idx, null))}'");
        }

        if (t != TString)
        {
            value = 0;
            return false;
        }
        nuint len;
        byte* s = lua_tostringraw(L, idx, &len);
        if (!TryParseInteger(new ReadOnlySpan<byte>(s, (int)len), out value))
        {
            throw new PbError($"integer format error: '{Encoding.UTF8.GetString(s, (int)len)}'");
        }

        return true;
    }

    public static bool TryParseInteger(ReadOnlySpan<byte> s, out ulong value)
    {
        int i = 0;
        bool negative = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            negative ^= s[i] == '-';
            i++;
        }
        ulong v = 0;
        if (i + 1 < s.Length && s[i] == '0' && s[i + 1] is (byte)'x' or (byte)'X')
        {
            for (i += 2; i < s.Length; i++)
            {
                int d = HexDigit(s[i]);
                if (d < 0)
                {
                    break;
                }

                v = v << 4 | (uint)d;
            }
        }
        else
        {
            for (; i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9'; i++)
            {
                v = unchecked(v * 10 + (uint)(s[i] - '0'));
            }
        }
        value = negative ? unchecked(~v + 1) : v;
        return i == s.Length;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>An integer argument; "number/string expected" otherwise.</summary>
    public static ulong CheckInteger(IntPtr L, int idx, string function)
        => TryReadInteger(L, idx, out ulong v) ? v
            : throw PbError.Argument(idx, function, $"number/string expected, got {TypeName(L, idx)}");

    /// <summary>A plain Lua integer argument (positions, counts), with its default when absent.</summary>
    public static long OptLuaInteger(IntPtr L, int idx, long fallback, string function)
    {
        if (lua_type(L, idx) <= TNil)
        {
            return fallback;
        }

        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            throw PbError.Argument(idx, function, lua_type(L, idx) == TNumber
                ? "number has no integer representation"
                : $"number expected, got {TypeName(L, idx)}");
        }
        return v;
    }

    public static double CheckNumber(IntPtr L, int idx, string function)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        return ok != 0 ? v : throw PbError.Argument(idx, function, $"number expected, got {TypeName(L, idx)}");
    }

    public static string CheckString(LuaState state, IntPtr L, int idx, string function)
    {
        if (lua_type(L, idx) is not (TString or TNumber))
        {
            throw PbError.Argument(idx, function, $"string expected, got {TypeName(L, idx)}");
        }

        if (lua_type(L, idx) == TNumber)
        {
            return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : PbText.FormatNumber(lua_tonumberx(L, idx, null));
        }
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        return state.Strings.Get(p, (int)len);
    }

    /// <summary>
    /// Pushes a 64-bit value: an integer, or with the string modes a value outside int32..uint32 as
    /// "#123" / "#0x7B" ('#' keeps Lua from turning it back into a number).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long n, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || (n >= int.MinValue && n <= uint.MaxValue))
        {
            lua_pushinteger(L, n);
            return;
        }
        PushIntegerText(L, n, mode);
    }

    private static void PushIntegerText(IntPtr L, long n, PbInt64Mode mode)
    {
        byte* buf = stackalloc byte[32];
        int p = 32;
        bool negative = n < 0;
        ulong u = negative ? unchecked(~(ulong)n + 1) : (ulong)n;
        if (mode == PbInt64Mode.String)
        {
            do
            {
                buf[--p] = (byte)('0' + (int)(u % 10));
                u /= 10;
            }
            while (u > 0);
        }
        else
        {
            do
            {
                buf[--p] = (byte)"0123456789ABCDEF"[(int)(u & 15)];
                u >>= 4;
            }
            while (u > 0);
            buf[--p] = (byte)'x';
            buf[--p] = (byte)'0';
        }
        if (negative)
        {
            buf[--p] = (byte)'-';
        }

        buf[--p] = (byte)'#';
        lua_pushlstring(L, buf + p, (nuint)(32 - p));
    }

    /// <summary>A position relative to a length (negative counts from the end), as the library reads them.</summary>
    public static long RelativePosition(long pos, long length)
        => pos >= 0 ? pos : -pos > length ? 0 : length + pos + 1;

    /// <summary>The 1-based range [i, j] (arguments idx and idx+1, defaults 1 and length) clamped to the data.</summary>
    public static (int Start, int Count) Range(IntPtr L, int idx, int length, string function)
    {
        long i = RelativePosition(OptLuaInteger(L, idx, 1, function), length);
        long j = RelativePosition(OptLuaInteger(L, idx + 1, length, function), length);
        if (i < 1)
        {
            i = 1;
        }

        if (j > length)
        {
            j = length;
        }

        return i <= j ? ((int)i - 1, (int)(j - i + 1)) : (0, 0);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte none = 0;
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p == null ? &none : p, (nuint)bytes.Length);
        }
    }
}
