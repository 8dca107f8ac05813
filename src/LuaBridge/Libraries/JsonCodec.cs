using System.Globalization;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>JSON text ↔ Lua values for one cjson module instance (each keeps its own settings).</summary>
internal sealed unsafe class JsonCodec(LuaState state)
{
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    public int Precision; // 0: shortest text that reads back to the same double
    public bool EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers = true;
    public bool EmptyTableAsObject = true;
    public bool SparseConvert;
    public int SparseRatio = 2;
    public int SparseSafe = 10;
    public int ArrayMtRef;

    private readonly ByteBuffer _out = new();

    // ---- configuration ------------------------------------------------------------------------

    public int ConfigInt(IntPtr L, int top, ref int field, int min, int max)
    {
        if (top >= 1 && lua_type(L, 1) != TNil)
        {
            long v = ValueMarshal.ReadInteger(state, L, 1);
            if (v < min || v > max)
            {
                throw new LuaArgumentException($"bad argument #1 (expected integer between {min} and {max})");
            }

            field = (int)v;
        }
        lua_settop(L, 0);
        lua_pushinteger(L, field);
        return 1;
    }

    public int ConfigBool(IntPtr L, int top, ref bool field)
    {
        if (top >= 1 && lua_type(L, 1) != TNil)
        {
            int t = lua_type(L, 1);
            if (t == TString)
            {
                field = ValueMarshal.ReadString(state, L, 1) is "on" or "true";
            }
            else
            {
                field = lua_toboolean(L, 1) != 0;
            }
        }
        lua_settop(L, 0);
        lua_pushboolean(L, field ? 1 : 0);
        return 1;
    }

    public int ConfigSparse(IntPtr L, int top)
    {
        if (top >= 1 && lua_type(L, 1) != TNil)
        {
            SparseConvert = lua_toboolean(L, 1) != 0;
        }

        if (top >= 2 && lua_type(L, 2) != TNil)
        {
            SparseRatio = (int)Math.Clamp(ValueMarshal.ReadInteger(state, L, 2), 0, int.MaxValue);
        }

        if (top >= 3 && lua_type(L, 3) != TNil)
        {
            SparseSafe = (int)Math.Clamp(ValueMarshal.ReadInteger(state, L, 3), 0, int.MaxValue);
        }

        lua_settop(L, 0);
        lua_pushboolean(L, SparseConvert ? 1 : 0);
        lua_pushinteger(L, SparseRatio);
        lua_pushinteger(L, SparseSafe);
        return 3;
    }

    // ---- encode -------------------------------------------------------------------------------

    public int Encode(IntPtr L, int top)
    {
        if (top < 1)
        {
            throw new LuaArgumentException("bad argument #1 (value expected)");
        }

        lua_settop(L, 1);
        _out.Clear();
        try
        {
            EncodeValue(L, 1, 0);
            fixed (byte* p = _out.Span)
            {
                lua_pushlstring(L, p, (nuint)_out.Length);
            }
        }
        finally { _out.Clear(); }
        return 1;
    }

    private void EncodeValue(IntPtr L, int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
                _out.Add("null"u8);
                return;
            case TBoolean:
                _out.Add(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case TNumber:
                EncodeNumber(L, idx);
                return;
            case TString:
                nuint len;
                byte* p = lua_tostringraw(L, idx, &len);
                EncodeString(new ReadOnlySpan<byte>(p, (int)len));
                return;
            case TLightUserData when lua_touserdata(L, idx) == null:
                _out.Add("null"u8);
                return;
            case TTable:
                EncodeTable(L, idx, depth + 1);
                return;
            default:
                throw new LuaArgumentException($"Cannot serialise {ValueMarshal.TypeName(lua_type(L, idx))}: type not supported");
        }
    }

    private void EncodeNumber(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            var span = _out.Reserve(24);
            ((long)lua_tointegerx(L, idx, null)).TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
            _out.Advance(n);
            return;
        }
        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            if (!EncodeInvalidNumbers)
            {
                throw new LuaArgumentException("Cannot serialise number: must not be NaN or Infinity");
            }

            _out.Add(double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8);
            return;
        }
        var buf = _out.Reserve(40);
        int written;
        if (Precision > 0)
        {
            d.TryFormat(buf, out written, "G" + Precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }
        else
        {
            d.TryFormat(buf, out written, "R", CultureInfo.InvariantCulture);
        }
        // Keep floats recognisable as floats: 5.0 stays "5.0", not "5".
        bool plain = true;
        for (int i = 0; i < written; i++)
        {
            if (buf[i] is (byte)'.' or (byte)'E' or (byte)'e' or (byte)'N' or (byte)'I')
            {
                plain = false;
            }
        }

        if (plain)
        { buf[written++] = (byte)'.'; buf[written++] = (byte)'0'; }
        for (int i = 0; i < written; i++)
        {
            if (buf[i] == (byte)'E')
            {
                buf[i] = (byte)'e';
            }
        }

        _out.Advance(written);
    }

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    private void EncodeString(ReadOnlySpan<byte> s)
    {
        _out.Add((byte)'"');
        foreach (byte b in s)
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
                case (byte)'\n':
                    _out.Add("\\n"u8);
                    break;
                case (byte)'\r':
                    _out.Add("\\r"u8);
                    break;
                case (byte)'\t':
                    _out.Add("\\t"u8);
                    break;
                case (byte)'\b':
                    _out.Add("\\b"u8);
                    break;
                case (byte)'\f':
                    _out.Add("\\f"u8);
                    break;
                default:
                    if (b < 0x20 || b == 0x7f)
                    {
                        _out.Add("\\u00"u8);
                        _out.Add(Hex[b >> 4]);
                        _out.Add(Hex[b & 15]);
                    }
                    else
                    {
                        _out.Add(b);
                    }

                    break;
            }
        }
        _out.Add((byte)'"');
    }

    private void EncodeTable(IntPtr L, int idx, int depth)
    {
        if (depth > EncodeMaxDepth)
        {
            throw new LuaArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }

        if (lua_checkstack(L, 4) == 0)
        {
            throw new LuaArgumentException("Cannot serialise, stack exhausted");
        }

        idx = lua_absindex(L, idx);
        int n = ArrayLength(L, idx);
        if (n > 0 || (n == 0 && !EmptyTableAsObject) || (n == 0 && HasArrayMt(L, idx)))
        {
            _out.Add((byte)'[');
            for (int i = 1; i <= n; i++)
            {
                if (i > 1)
                {
                    _out.Add((byte)',');
                }

                lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, depth);
                lua_pop(L, 1);
            }
            _out.Add((byte)']');
            return;
        }
        _out.Add((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first)
            {
                _out.Add((byte)',');
            }

            first = false;
            int kt = lua_type(L, -2);
            if (kt == TString)
            {
                nuint len;
                byte* p = lua_tostringraw(L, -2, &len);
                EncodeString(new ReadOnlySpan<byte>(p, (int)len));
            }
            else if (kt == TNumber)
            {
                _out.Add((byte)'"');
                if (lua_isinteger(L, -2) != 0)
                {
                    var span = _out.Reserve(24);
                    lua_tointegerx(L, -2, null).TryFormat(span, out int w, default, CultureInfo.InvariantCulture);
                    _out.Advance(w);
                }
                else
                {
                    var span = _out.Reserve(40);
                    lua_tonumberx(L, -2, null).TryFormat(span, out int w, "R", CultureInfo.InvariantCulture);
                    _out.Advance(w);
                }
                _out.Add((byte)'"');
            }
            else
            {
                throw new LuaArgumentException($"Cannot serialise {ValueMarshal.TypeName(kt)}: table key must be a number or string");
            }

            _out.Add((byte)':');
            EncodeValue(L, -1, depth);
            lua_pop(L, 1);
        }
        _out.Add((byte)'}');
    }

    private bool HasArrayMt(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
        {
            return false;
        }

        lua_rawgeti(L, RegistryIndex, ArrayMtRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>
    /// The array length if every key is a positive integer (holes become null), 0 for an empty table,
    /// -1 for an object. Excessively sparse arrays raise, or become objects when so configured.
    /// </summary>
    private int ArrayLength(IntPtr L, int idx)
    {
        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            if (lua_type(L, -1) == TNumber && lua_isinteger(L, -1) != 0)
            {
                long k = lua_tointegerx(L, -1, null);
                if (k >= 1)
                {
                    if (k > max)
                    {
                        max = k;
                    }

                    items++;
                    continue;
                }
            }
            lua_pop(L, 1);
            return -1;
        }
        if (SparseRatio > 0 && max > items * SparseRatio && max > SparseSafe)
        {
            if (!SparseConvert)
            {
                throw new LuaArgumentException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }
        if (max > int.MaxValue)
        {
            return -1;
        }

        return (int)max;
    }

    // ---- decode -------------------------------------------------------------------------------

    public int Decode(IntPtr L, int top)
    {
        if (top < 1 || lua_type(L, 1) != TString)
        {
            throw new LuaArgumentException("bad argument #1 (string expected)");
        }

        lua_settop(L, 1);
        nuint len;
        byte* p = lua_tostringraw(L, 1, &len);
        var parser = new Parser(this, L, new ReadOnlySpan<byte>(p, (int)len));
        parser.ParseDocument();
        return 1;
    }

    private ref struct Parser(JsonCodec codec, IntPtr L, ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> _s = text;
        private int _pos;

        public void ParseDocument()
        {
            SkipSpace();
            ParseValue(0);
            SkipSpace();
            if (_pos < _s.Length)
            {
                throw Error("the end of the input");
            }
        }

        private LuaArgumentException Error(string expected)
        {
            string found = _pos >= _s.Length ? "the end" : $"'{(char)_s[_pos]}'";
            return new LuaArgumentException($"Expected {expected} but found {found} at character {_pos + 1}");
        }

        private void SkipSpace()
        {
            while (_pos < _s.Length && _s[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                _pos++;
            }
        }

        private void ParseValue(int depth)
        {
            if (_pos >= _s.Length)
            {
                throw Error("value");
            }

            switch (_s[_pos])
            {
                case (byte)'{':
                    ParseObject(depth + 1);
                    return;
                case (byte)'[':
                    ParseArray(depth + 1);
                    return;
                case (byte)'"':
                    ParseString();
                    return;
                case (byte)'t':
                    Literal("true"u8);
                    lua_pushboolean(L, 1);
                    return;
                case (byte)'f':
                    Literal("false"u8);
                    lua_pushboolean(L, 0);
                    return;
                case (byte)'n':
                    if (codec.DecodeInvalidNumbers && Rest.StartsWith("nan"u8))
                    { _pos += 3; lua_pushnumber(L, double.NaN); return; }
                    Literal("null"u8);
                    lua_pushlightuserdata(L, null);
                    return;
                default:
                    ParseNumber();
                    return;
            }
        }

        private ReadOnlySpan<byte> Rest => _s[_pos..];

        private void Literal(ReadOnlySpan<byte> word)
        {
            if (!Rest.StartsWith(word))
            {
                throw Error("value");
            }

            _pos += word.Length;
        }

        private void Enter(int depth)
        {
            if (depth > codec.DecodeMaxDepth)
            {
                throw new LuaArgumentException($"Found too many nested data structures ({depth}) at character {_pos + 1}");
            }

            if (lua_checkstack(L, 4) == 0)
            {
                throw new LuaArgumentException("stack exhausted");
            }
        }

        private void ParseObject(int depth)
        {
            Enter(depth);
            _pos++;
            lua_createtable(L, 0, 0);
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == (byte)'}')
            { _pos++; return; }
            while (true)
            {
                SkipSpace();
                if (_pos >= _s.Length || _s[_pos] != (byte)'"')
                {
                    throw Error("object key string");
                }

                ParseString();
                SkipSpace();
                if (_pos >= _s.Length || _s[_pos] != (byte)':')
                {
                    throw Error("colon");
                }

                _pos++;
                SkipSpace();
                ParseValue(depth);
                lua_rawset(L, -3);
                SkipSpace();
                if (_pos < _s.Length && _s[_pos] == (byte)',')
                { _pos++; continue; }
                if (_pos < _s.Length && _s[_pos] == (byte)'}')
                { _pos++; return; }
                throw Error("comma or object end");
            }
        }

        private void ParseArray(int depth)
        {
            Enter(depth);
            _pos++;
            lua_createtable(L, 0, 0);
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == (byte)']')
            { _pos++; return; }
            for (long i = 1; ; i++)
            {
                SkipSpace();
                ParseValue(depth);
                lua_rawseti(L, -2, i);
                SkipSpace();
                if (_pos < _s.Length && _s[_pos] == (byte)',')
                { _pos++; continue; }
                if (_pos < _s.Length && _s[_pos] == (byte)']')
                { _pos++; return; }
                throw Error("comma or array end");
            }
        }

        private void ParseNumber()
        {
            int start = _pos;
            bool isFloat = false;
            if (_pos < _s.Length && _s[_pos] == (byte)'-')
            {
                _pos++;
            }

            if (codec.DecodeInvalidNumbers && Rest.StartsWith("Infinity"u8))
            {
                _pos += 8;
                lua_pushnumber(L, _s[start] == (byte)'-' ? double.NegativeInfinity : double.PositiveInfinity);
                return;
            }
            int digits = _pos;
            while (_pos < _s.Length && (uint)(_s[_pos] - '0') <= 9)
            {
                _pos++;
            }

            if (_pos == digits)
            { _pos = start; throw Error("value"); }
            if (_pos < _s.Length && _s[_pos] == (byte)'.')
            {
                isFloat = true;
                _pos++;
                int frac = _pos;
                while (_pos < _s.Length && (uint)(_s[_pos] - '0') <= 9)
                {
                    _pos++;
                }

                if (_pos == frac)
                {
                    throw Error("digit");
                }
            }
            if (_pos < _s.Length && _s[_pos] is (byte)'e' or (byte)'E')
            {
                isFloat = true;
                _pos++;
                if (_pos < _s.Length && _s[_pos] is (byte)'+' or (byte)'-')
                {
                    _pos++;
                }

                int exp = _pos;
                while (_pos < _s.Length && (uint)(_s[_pos] - '0') <= 9)
                {
                    _pos++;
                }

                if (_pos == exp)
                {
                    throw Error("digit");
                }
            }
            var num = _s[start.._pos];
            if (!isFloat && long.TryParse(num, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            {
                lua_pushinteger(L, l);
                return;
            }
            lua_pushnumber(L, double.Parse(num, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        private void ParseString()
        {
            _pos++;
            int start = _pos;
            // Fast path: no escapes.
            while (_pos < _s.Length && _s[_pos] != (byte)'"' && _s[_pos] != (byte)'\\')
            {
                if (_s[_pos] < 0x20)
                {
                    throw Error("string character");
                }

                _pos++;
            }
            if (_pos < _s.Length && _s[_pos] == (byte)'"')
            {
                fixed (byte* p = _s[start.._pos])
                {
                    lua_pushlstring(L, p, (nuint)(_pos - start));
                }

                _pos++;
                return;
            }
            var buf = codec._out;
            buf.Clear();
            buf.Add(_s[start.._pos]);
            while (true)
            {
                if (_pos >= _s.Length)
                {
                    throw Error("string end");
                }

                byte b = _s[_pos++];
                if (b == (byte)'"')
                {
                    break;
                }

                if (b < 0x20)
                { _pos--; throw Error("string character"); }
                if (b != (byte)'\\')
                { buf.Add(b); continue; }
                if (_pos >= _s.Length)
                {
                    throw Error("escape");
                }

                byte e = _s[_pos++];
                switch (e)
                {
                    case (byte)'"':
                    case (byte)'\\':
                    case (byte)'/':
                        buf.Add(e);
                        break;
                    case (byte)'n':
                        buf.Add((byte)'\n');
                        break;
                    case (byte)'r':
                        buf.Add((byte)'\r');
                        break;
                    case (byte)'t':
                        buf.Add((byte)'\t');
                        break;
                    case (byte)'b':
                        buf.Add((byte)'\b');
                        break;
                    case (byte)'f':
                        buf.Add((byte)'\f');
                        break;
                    case (byte)'u':
                        int cp = Hex4();
                        if (cp is >= 0xD800 and <= 0xDBFF && Rest.StartsWith("\\u"u8))
                        {
                            _pos += 2;
                            int lo = Hex4();
                            if (lo is < 0xDC00 or > 0xDFFF)
                            {
                                throw Error("low surrogate");
                            }

                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        else if (cp is >= 0xD800 and <= 0xDFFF)
                        {
                            throw Error("valid unicode escape");
                        }

                        var span = buf.Reserve(4);
                        int n = new Rune(cp).EncodeToUtf8(span);
                        buf.Advance(n);
                        break;
                    default:
                        _pos--;
                        throw Error("escape character");
                }
            }
            fixed (byte* p = buf.Span)
            {
                lua_pushlstring(L, p, (nuint)buf.Length);
            }

            buf.Clear();
        }

        private int Hex4()
        {
            if (_pos + 4 > _s.Length)
            {
                throw Error("4 hex digits");
            }

            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int c = _s[_pos + i];
                int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0)
                {
                    throw Error("hex digit");
                }

                v = v * 16 + d;
            }
            _pos += 4;
            return v;
        }
    }
}
