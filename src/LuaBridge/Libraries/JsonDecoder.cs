using System.Buffers;
using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// JSON text to Lua values, pushed on the Lua stack, token by token as cjson reads it: the same input is
/// accepted or refused with the same message ("Expected value but found T_END at character 1"). A zero
/// byte ends the text. Numbers become floats, as they do in cjson on Lua 5.4; null becomes the NULL
/// light userdata. Strings are pushed from the input itself unless they hold escapes.
/// </summary>
internal unsafe ref struct JsonDecoder
{
    private enum Token : byte
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error,
    }

    private static readonly string[] s_tokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
        "T_COLON", "T_COMMA", "T_END", "T_ERROR",
    ];

    private static readonly SearchValues<byte> s_stringSpecials = SearchValues.Create("\"\\\0"u8);

    private readonly IntPtr _l;
    private readonly byte* _s;
    private readonly int _len;
    private readonly int _maxDepth;
    private readonly bool _invalidNumbers;
    private readonly JsonBuffer _scratch;
    private int _pos;
    private int _depth;

    // The current token's position and value.
    private int _tokenIndex;
    private double _number;
    private bool _boolean;
    private int _stringStart, _stringLength;
    private bool _stringInScratch;
    private string? _error;

    public JsonDecoder(IntPtr L, byte* text, int length, in JsonConfig config, JsonBuffer scratch)
    {
        _l = L;
        _s = text;
        _len = length;
        _maxDepth = config.DecodeMaxDepth;
        _invalidNumbers = config.DecodeInvalidNumbers != 0;
        _scratch = scratch;
    }

    /// <summary>Pushes the one value the text holds.</summary>
    public void DecodeDocument()
    {
        ProcessValue(NextToken());
        Token t = NextToken();
        if (t != Token.End)
        {
            throw ParseError("the end", t);
        }
    }

    private readonly byte At(int i) => i < _len ? _s[i] : (byte)0;

    private void ProcessValue(Token t)
    {
        switch (t)
        {
            case Token.String:
                PushString();
                break;
            case Token.Number:
                lua_pushnumber(_l, _number);
                break;
            case Token.Boolean:
                lua_pushboolean(_l, _boolean ? 1 : 0);
                break;
            case Token.ObjBegin:
                ParseObject();
                break;
            case Token.ArrBegin:
                ParseArray();
                break;
            case Token.Null:
                lua_pushlightuserdata(_l, null);
                break;
            default:
                throw ParseError("value", t);
        }
    }

    // Members wait on the Lua stack, up to this many, so that a table is made at its final size rather
    // than grown (and rehashed) one key at a time.
    private const int Pending = 32;

    private void ParseObject()
    {
        Descend((2 * Pending) + 3); // pending keys and values, the table, a key and a value
        int first = lua_gettop(_l) + 1;
        Token t = NextToken();
        if (t == Token.ObjEnd)
        {
            lua_createtable(_l, 0, 0);
            _depth--;
            return;
        }

        bool made = false;
        int pairs = 0;
        while (true)
        {
            if (t != Token.String)
            {
                throw ParseError("object key string", t);
            }

            if (pairs == Pending)
            {
                FlushPairs(first, pairs, ref made);
                pairs = 0;
            }

            PushString();
            t = NextToken();
            if (t != Token.Colon)
            {
                throw ParseError("colon", t);
            }

            ProcessValue(NextToken());
            pairs++;
            t = NextToken();
            if (t == Token.ObjEnd)
            {
                FlushPairs(first, pairs, ref made);
                _depth--;
                return;
            }

            if (t != Token.Comma)
            {
                throw ParseError("comma or object end", t);
            }

            t = NextToken();
        }
    }

    /// <summary>
    /// Sets the pending pairs into the object (made at <paramref name="first"/>, below them, the first
    /// time) in their order, so that a repeated key keeps its last value.
    /// </summary>
    private readonly void FlushPairs(int first, int pairs, ref bool made)
    {
        if (!made)
        {
            lua_createtable(_l, 0, pairs);
            lua_rotate(_l, first, 1);
            made = true;
        }

        for (int i = 0; i < pairs; i++)
        {
            lua_pushvalue(_l, first + 1 + (2 * i));
            lua_pushvalue(_l, first + 2 + (2 * i));
            JsonLua.RawSet(_l, first);
        }

        lua_settop(_l, first);
    }

    private void ParseArray()
    {
        Descend(Pending + 2); // pending values, the table, a value
        int first = lua_gettop(_l) + 1;
        Token t = NextToken();
        if (t == Token.ArrEnd)
        {
            lua_createtable(_l, 0, 0);
            _depth--;
            return;
        }

        bool made = false;
        long count = 0;
        int pending = 0;
        while (true)
        {
            if (pending == Pending)
            {
                FlushValues(first, count, pending, ref made);
                pending = 0;
            }

            ProcessValue(t);
            pending++;
            count++;
            t = NextToken();
            if (t == Token.ArrEnd)
            {
                FlushValues(first, count, pending, ref made);
                _depth--;
                return;
            }

            if (t != Token.Comma)
            {
                throw ParseError("comma or array end", t);
            }

            t = NextToken();
        }
    }

    /// <summary>Sets the pending values, the last <paramref name="pending"/> of <paramref name="count"/>, into the array.</summary>
    private readonly void FlushValues(int first, long count, int pending, ref bool made)
    {
        if (!made)
        {
            lua_createtable(_l, pending, 0);
            lua_rotate(_l, first, 1);
            made = true;
        }

        // Each set takes the top value: the last one first.
        for (int i = pending; i > 0; i--)
        {
            JsonLua.RawSetI(_l, first, count - pending + i);
        }
    }

    /// <summary>
    /// One level deeper. Besides the configured depth, the Lua stack and our own stack must have room:
    /// running out of either is reported as too deep, never as a crash.
    /// </summary>
    private void Descend(int slots)
    {
        _depth++;
        if (_depth <= _maxDepth && lua_checkstack(_l, slots) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            return;
        }

        throw new JsonError($"Found too many nested data structures ({_depth}) at character {_pos}");
    }

    private readonly JsonError ParseError(string expected, Token t)
    {
        string found = t == Token.Error ? _error! : s_tokenNames[(int)t];
        return new JsonError($"Expected {expected} but found {found} at character {_tokenIndex + 1}");
    }

    private Token Fail(string error)
    {
        _tokenIndex = _pos;
        _error = error;
        return Token.Error;
    }

    private Token NextToken()
    {
        byte c = At(_pos);
        while (c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            c = At(++_pos);
        }

        _tokenIndex = _pos;
        switch (c)
        {
            case (byte)'{':
                _pos++;
                return Token.ObjBegin;
            case (byte)'}':
                _pos++;
                return Token.ObjEnd;
            case (byte)'[':
                _pos++;
                return Token.ArrBegin;
            case (byte)']':
                _pos++;
                return Token.ArrEnd;
            case (byte)',':
                _pos++;
                return Token.Comma;
            case (byte)':':
                _pos++;
                return Token.Colon;
            case 0:
                return Token.End;
            case (byte)'"':
                return StringToken();
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                if (!_invalidNumbers && IsInvalidNumber())
                {
                    return Fail("invalid number");
                }

                return NumberToken();
            case (byte)'t' or (byte)'f' or (byte)'n' or (byte)'i' or (byte)'I' or (byte)'N' or (byte)'+':
                if (Matches("true"u8))
                {
                    _pos += 4;
                    _boolean = true;
                    return Token.Boolean;
                }

                if (Matches("false"u8))
                {
                    _pos += 5;
                    _boolean = false;
                    return Token.Boolean;
                }

                if (Matches("null"u8))
                {
                    _pos += 4;
                    return Token.Null;
                }

                // Only the forms JSON lacks (Infinity, NaN, +1) reach the number reader here, so other
                // words stay "invalid token" rather than "invalid number".
                if (_invalidNumbers && IsInvalidNumber())
                {
                    return NumberToken();
                }

                return Fail("invalid token");
            default:
                return Fail("invalid token");
        }
    }

    private readonly bool Matches(ReadOnlySpan<byte> word)
    {
        for (int k = 0; k < word.Length; k++)
        {
            if (At(_pos + k) != word[k])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Numbers JSON does not allow: a plus sign, hexadecimal, leading zeros, infinity and NaN.</summary>
    private readonly bool IsInvalidNumber()
    {
        int p = _pos;
        if (At(p) == (byte)'+')
        {
            return true;
        }

        if (At(p) == (byte)'-')
        {
            p++;
        }

        byte c = At(p);
        if (c == (byte)'0')
        {
            byte next = At(p + 1);
            return (next | 0x20) == (byte)'x' || (uint)(next - '0') <= 9;
        }

        if (c <= (byte)'9' || c >= 0x80)
        {
            return false;
        }

        return MatchesIgnoringCase(p, "inf"u8) || MatchesIgnoringCase(p, "nan"u8);
    }

    private readonly bool MatchesIgnoringCase(int p, ReadOnlySpan<byte> lower)
    {
        for (int k = 0; k < lower.Length; k++)
        {
            if ((At(p + k) | 0x20) != lower[k])
            {
                return false;
            }
        }

        return true;
    }

    private Token NumberToken()
    {
        int end = JsonNumberParser.Parse(_s, _len, _pos, out _number);
        if (end == _pos)
        {
            return Fail("invalid number");
        }

        _pos = end;
        return Token.Number;
    }

    private Token StringToken()
    {
        int start = ++_pos;
        int run = new ReadOnlySpan<byte>(_s + start, _len - start).IndexOfAny(s_stringSpecials);
        int stop = run < 0 ? _len : start + run;
        if (stop < _len && _s[stop] == (byte)'"')
        {
            _stringStart = start;
            _stringLength = stop - start;
            _stringInScratch = false;
            _pos = stop + 1;
            return Token.String;
        }

        _scratch.Clear();
        _scratch.Add(new ReadOnlySpan<byte>(_s + start, stop - start));
        _pos = stop;
        while (true)
        {
            byte c = At(_pos);
            if (c == (byte)'"')
            {
                break;
            }

            if (c == 0)
            {
                return Fail("unexpected end of string");
            }

            if (c != (byte)'\\')
            {
                run = new ReadOnlySpan<byte>(_s + _pos, _len - _pos).IndexOfAny(s_stringSpecials);
                stop = run < 0 ? _len : _pos + run;
                _scratch.Add(new ReadOnlySpan<byte>(_s + _pos, stop - _pos));
                _pos = stop;
                continue;
            }

            byte escape = At(_pos + 1);
            if (escape == (byte)'u')
            {
                if (!UnicodeEscape())
                {
                    return Fail("invalid unicode escape code");
                }

                continue;
            }

            byte plain = escape switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => (byte)'\b',
                (byte)'t' => (byte)'\t',
                (byte)'n' => (byte)'\n',
                (byte)'f' => (byte)'\f',
                (byte)'r' => (byte)'\r',
                _ => 0,
            };
            if (plain == 0)
            {
                return Fail("invalid escape code");
            }

            _scratch.Add(plain);
            _pos += 2;
        }

        _pos++;
        _stringInScratch = true;
        _stringLength = _scratch.Length;
        return Token.String;
    }

    /// <summary>\uXXXX at the current position (a surrogate pair takes two) appended as UTF-8.</summary>
    private bool UnicodeEscape()
    {
        int codepoint = Hex4(_pos + 2);
        if (codepoint < 0)
        {
            return false;
        }

        int length = 6;
        if ((codepoint & 0xF800) == 0xD800)
        {
            // A high surrogate must come first, followed by an escaped low one.
            if ((codepoint & 0x400) != 0 || At(_pos + 6) != (byte)'\\' || At(_pos + 7) != (byte)'u')
            {
                return false;
            }

            int low = Hex4(_pos + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00)
            {
                return false;
            }

            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            length = 12;
        }

        Span<byte> utf8 = _scratch.Reserve(4);
        int n;
        if (codepoint <= 0x7F)
        {
            utf8[0] = (byte)codepoint;
            n = 1;
        }
        else if (codepoint <= 0x7FF)
        {
            utf8[0] = (byte)(0xC0 | (codepoint >> 6));
            utf8[1] = (byte)(0x80 | (codepoint & 0x3F));
            n = 2;
        }
        else if (codepoint <= 0xFFFF)
        {
            utf8[0] = (byte)(0xE0 | (codepoint >> 12));
            utf8[1] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            utf8[2] = (byte)(0x80 | (codepoint & 0x3F));
            n = 3;
        }
        else
        {
            utf8[0] = (byte)(0xF0 | (codepoint >> 18));
            utf8[1] = (byte)(0x80 | ((codepoint >> 12) & 0x3F));
            utf8[2] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            utf8[3] = (byte)(0x80 | (codepoint & 0x3F));
            n = 4;
        }

        _scratch.Advance(n);
        _pos += length;
        return true;
    }

    private readonly int Hex4(int p)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            byte c = At(p + k);
            int d = (uint)(c - '0') <= 9 ? c - '0' : (uint)((c | 0x20) - 'a') <= 5 ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0)
            {
                return -1;
            }

            v = (v << 4) | d;
        }

        return v;
    }

    private readonly void PushString()
    {
        if (!_stringInScratch)
        {
            lua_pushlstring(_l, _s + _stringStart, (nuint)_stringLength);
            return;
        }

        fixed (byte* p = _scratch.Data)
        {
            lua_pushlstring(_l, p, (nuint)_stringLength);
        }
    }
}
