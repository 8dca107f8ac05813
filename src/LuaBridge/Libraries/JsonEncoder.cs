using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// A Lua value to JSON text, as cjson writes it: tables are read raw (no metamethods); a table whose keys
/// are all positive integers is an array (holes are null), any other table, the empty one included, an
/// object; numbers are printed with "%.14g" (the configured precision), integers too.
/// </summary>
internal unsafe ref struct JsonEncoder
{
    private static readonly SearchValues<byte> s_escaped = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"/\\\u007f"u8);

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    private readonly IntPtr _l;
    private readonly JsonBuffer _out;
    private readonly int _maxDepth;
    private readonly int _precision;
    private readonly int _invalidNumbers;
    private readonly bool _sparseConvert;
    private readonly int _sparseRatio;
    private readonly int _sparseSafe;

    public JsonEncoder(IntPtr L, in JsonConfig config, JsonBuffer output)
    {
        _l = L;
        _out = output;
        _maxDepth = config.EncodeMaxDepth;
        _precision = config.EncodeNumberPrecision;
        _invalidNumbers = config.EncodeInvalidNumbers;
        _sparseConvert = config.EncodeSparseConvert != 0;
        _sparseRatio = config.EncodeSparseRatio;
        _sparseSafe = config.EncodeSparseSafe;
    }

    /// <summary>Appends the value at stack index <paramref name="idx"/> (an absolute index).</summary>
    public void Value(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case TString:
                String(idx);
                break;
            case TNumber:
                Number(idx);
                break;
            case TBoolean:
                _out.Add(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TTable:
                depth++;
                CheckDepth(depth);
                int length = ArrayLength(idx);
                if (length > 0)
                {
                    Array(idx, depth, length);
                }
                else
                {
                    Object(idx, depth);
                }

                break;
            case TNil:
                _out.Add("null"u8);
                break;
            case TLightUserData when lua_touserdata(_l, idx) == null:
                _out.Add("null"u8);
                break;
            default:
                throw Unsupported(idx, "type not supported");
        }
    }

    /// <summary>
    /// The configured depth bounds nesting; so do the Lua stack (three slots a level) and our own stack,
    /// so that no setting lets a deep or cyclic table crash the process: every case raises the same error.
    /// </summary>
    private readonly void CheckDepth(int depth)
    {
        if (depth <= _maxDepth && lua_checkstack(_l, 3) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            return;
        }

        throw new JsonError($"Cannot serialise, excessive nesting ({depth})");
    }

    private readonly JsonError Unsupported(int idx, string reason)
        => new($"Cannot serialise {TypeName(lua_type(_l, idx))}: {reason}");

    private static string TypeName(int t) => t switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "userdata",
    };

    /// <summary>
    /// The array length when every key is a positive integer, 0 for an empty table, -1 for an object.
    /// Excessively sparse arrays raise, or count as objects when conversion is on.
    /// </summary>
    private readonly int ArrayLength(int idx)
    {
        double max = 0;
        long items = 0;
        lua_pushnil(_l);
        while (JsonLua.Next(_l, idx) != 0)
        {
            if (lua_type(_l, -2) == TNumber)
            {
                double k = lua_tonumberx(_l, -2, null);
                if (k >= 1 && Math.Floor(k) == k)
                {
                    max = Math.Max(max, k);
                    items++;
                    lua_settop(_l, -2);
                    continue;
                }
            }

            lua_settop(_l, -3);
            return -1;
        }

        // An index past what an array can hold can only be written as an object.
        if (max > int.MaxValue)
        {
            return -1;
        }

        if (_sparseRatio > 0 && max > (double)items * _sparseRatio && max > _sparseSafe)
        {
            if (!_sparseConvert)
            {
                throw Unsupported(idx, "excessively sparse array");
            }

            return -1;
        }

        return (int)max;
    }

    private void Array(int idx, int depth, int length)
    {
        _out.Add((byte)'[');
        for (int i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                _out.Add((byte)',');
            }

            lua_rawgeti(_l, idx, i);
            Value(lua_gettop(_l), depth);
            lua_settop(_l, -2);
        }

        _out.Add((byte)']');
    }

    private void Object(int idx, int depth)
    {
        _out.Add((byte)'{');
        bool comma = false;
        lua_pushnil(_l);
        while (JsonLua.Next(_l, idx) != 0)
        {
            if (comma)
            {
                _out.Add((byte)',');
            }

            comma = true;
            int top = lua_gettop(_l);
            int keyType = lua_type(_l, top - 1);
            if (keyType == TNumber)
            {
                _out.Add((byte)'"');
                Number(top - 1);
                _out.Add("\":"u8);
            }
            else if (keyType == TString)
            {
                String(top - 1);
                _out.Add((byte)':');
            }
            else
            {
                throw Unsupported(top - 1, "table key must be a number or string");
            }

            Value(top, depth);
            lua_settop(_l, -2);
        }

        _out.Add((byte)'}');
    }

    private readonly void Number(int idx)
    {
        Span<byte> dst = _out.Reserve(JsonNumberFormat.MaxLength);
        int written;
        if (lua_isinteger(_l, idx) != 0)
        {
            long v = lua_tointegerx(_l, idx, null);
            if (JsonNumberFormat.FitsDigits(v, _precision))
            {
                v.TryFormat(dst, out written, default, CultureInfo.InvariantCulture);
                _out.Advance(written);
                return;
            }

            // Beyond the precision an integer prints like the float it converts to: 2^63 is 9.2233720368548e+18.
            _out.Advance(JsonNumberFormat.Format(v, _precision, dst));
            return;
        }

        double d = lua_tonumberx(_l, idx, null);
        if (!double.IsFinite(d))
        {
            if (_invalidNumbers == 0)
            {
                throw Unsupported(idx, "must not be NaN or Infinity");
            }

            // Javascript's spelling, or null.
            _out.Add(_invalidNumbers == JsonConfig.InvalidNumbersAsNull ? "null"u8
                : double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8);
            return;
        }

        _out.Advance(JsonNumberFormat.Format(d, _precision, dst));
    }

    private readonly void String(int idx)
    {
        nuint size;
        byte* p = lua_tostringraw(_l, idx, &size);
        var s = new ReadOnlySpan<byte>(p, (int)size);
        _out.Add((byte)'"');
        while (true)
        {
            int run = s.IndexOfAny(s_escaped);
            if (run < 0)
            {
                _out.Add(s);
                break;
            }

            _out.Add(s[..run]);
            Escape(s[run]);
            s = s[(run + 1)..];
        }

        _out.Add((byte)'"');
    }

    private readonly void Escape(byte b)
    {
        switch (b)
        {
            case (byte)'"':
                _out.Add("\\\""u8);
                break;
            case (byte)'\\':
                _out.Add("\\\\"u8);
                break;
            case (byte)'/':
                _out.Add("\\/"u8);
                break;
            case (byte)'\b':
                _out.Add("\\b"u8);
                break;
            case (byte)'\t':
                _out.Add("\\t"u8);
                break;
            case (byte)'\n':
                _out.Add("\\n"u8);
                break;
            case (byte)'\f':
                _out.Add("\\f"u8);
                break;
            case (byte)'\r':
                _out.Add("\\r"u8);
                break;
            default:
                Span<byte> u = _out.Reserve(6);
                "\\u00"u8.CopyTo(u);
                u[4] = Hex[b >> 4];
                u[5] = Hex[b & 15];
                _out.Advance(6);
                break;
        }
    }
}
