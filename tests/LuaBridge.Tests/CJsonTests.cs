using Xunit;

namespace LuaBridge.Tests;

/// <summary>
/// cjson as scripts written for lua-cjson 2.1 on Lua 5.4 see it: output text, decoded values and types,
/// and error messages word for word. Where C's printf and strtod decide (number text), Lua's own
/// string.format and tonumber, which call them, are the reference.
/// </summary>
public class CJsonTests : LuaTestBase
{
    public CJsonTests() => Lua.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");

    /// <summary>The error a call raises when called through pcall (so no position is prepended).</summary>
    private string PcallError(string function, string args)
        => Eval<string>($"local ok, e = pcall({function}{(args.Length > 0 ? ", " : "")}{args}) assert(not ok, 'no error') return e")!;

    // ---- encode ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{{{}}}", "[[{}]]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[3] = 'data'}", "[null,null,\"data\"]")]
    [InlineData("{true, false, cjson.null}", "[true,false,null]")]
    [InlineData("{[1.5] = 1}", "{\"1.5\":1}")]
    [InlineData("{[0] = 'z'}", "{\"0\":\"z\"}")]
    [InlineData("{[-1] = 'm'}", "{\"-1\":\"m\"}")]
    [InlineData("{[1e20] = 1}", "{\"1e+20\":1}")]
    [InlineData("{[math.maxinteger] = 1}", "{\"9.2233720368548e+18\":1}")]
    [InlineData("{x = {y = {}}}", "{\"x\":{\"y\":{}}}")]
    [InlineData("'a\"b\\\\c/d'", "\"a\\\"b\\\\c\\/d\"")]
    [InlineData("'\\n\\r\\t\\b\\f'", "\"\\n\\r\\t\\b\\f\"")]
    [InlineData("'\\0\\1\\31\\127 '", "\"\\u0000\\u0001\\u001f\\u007f \"")]
    [InlineData("'h\\u{e9}llo \\u{1F600}'", "\"h\u00e9llo \U0001F600\"")]
    [InlineData("setmetatable({}, {__index = function() return 1 end, __len = function() return 3 end})", "{}")]
    [InlineData("setmetatable({5}, {__pairs = function() error('never') end})", "[5]")]
    public void Encodes_values_as_the_library_writes_them(string lua, string json)
        => Assert.Equal(json, Eval<string>($"return cjson.encode({lua})"));

    [Fact]
    public void Bytes_that_are_not_ascii_pass_through_unchecked()
        => Assert.Equal("22ff80c3a95c2f22", Eval<string>(
            "return (cjson.encode('\\255\\128\\195\\169/'):gsub('.', function(c) return string.format('%02x', c:byte()) end))"));

    [Theory]
    [InlineData("3", "3")]
    [InlineData("3.0", "3")]
    [InlineData("-0.0", "-0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("2/3", "0.66666666666667")]
    [InlineData("1e300", "1e+300")]
    [InlineData("1e-5", "1e-05")]
    [InlineData("0.0001", "0.0001")]
    [InlineData("123456.789", "123456.789")]
    [InlineData("99999999999999", "99999999999999")]
    [InlineData("100000000000000", "1e+14")]
    [InlineData("123456789012345", "1.2345678901234e+14")]
    [InlineData("123456789012355", "1.2345678901236e+14")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("math.maxinteger", "9.2233720368548e+18")]
    [InlineData("math.mininteger", "-9.2233720368548e+18")]
    [InlineData("5e-324", "4.9406564584125e-324")]
    [InlineData("1.7976931348623157e308", "1.7976931348623e+308")]
    public void Numbers_are_written_with_fourteen_significant_digits(string lua, string json)
        => Assert.Equal(json, Eval<string>($"return cjson.encode({lua})"));

    [Fact]
    public void Number_text_matches_cs_printf_at_every_precision()
    {
        // string.format hands "%.Ng" to C's printf: the library's own formatter.
        Assert.Equal("", Eval<string>("""
            local bad = {}
            local function check(x)
              for p = 1, 14 do
                cjson.encode_number_precision(p)
                local want, got = string.format('%.' .. p .. 'g', x), cjson.encode(x)
                if want ~= got then bad[#bad + 1] = string.format('%a p%d: %s ~= %s', x, p, got, want) end
              end
            end
            math.randomseed(42)
            for i = 1, 3000 do
              local m = math.random() * 2 - 1
              check(m * 10 ^ math.random(-30, 30))
              check(math.random(-2^53, 2^53) * 2.0 ^ math.random(-80, 80))
              check(math.random(math.mininteger, math.maxinteger))
            end
            -- Halfway cases, where rounding half to even shows.
            for _, x in ipairs({ 0.5, 1.5, 2.5, 0.125, 0.375, 1e15 + 5, 2^-1074, 2^-1022, 2^1023, 1e22, 1e23,
                                 999999999999995, 9.5, 99.5, 0.95, 0.0001, 0.00001, 123456789012345, 100000000000005 }) do
              check(x) check(-x)
            end
            cjson.encode_number_precision(14)
            return table.concat(bad, '\n', 1, math.min(#bad, 10))
            """));
    }

    [Fact]
    public void Tables_with_other_keys_are_objects_with_every_pair()
    {
        Assert.Equal("1=a,2=b,x=c", Eval<string>("""
            local t = cjson.decode(cjson.encode({ 'a', 'b', x = 'c' }))
            local keys = {}
            for k, v in pairs(t) do keys[#keys + 1] = k .. '=' .. v end
            table.sort(keys)
            return table.concat(keys, ',')
            """));
    }

    [Theory]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{ f = print }", "Cannot serialise function: type not supported")]
    [InlineData("{ [true] = 1 }", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{ [print] = 1 }", "Cannot serialise function: table key must be a number or string")]
    [InlineData("{ [cjson.null] = 1 }", "Cannot serialise userdata: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("math.huge", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("{ [math.huge] = 1 }", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("{ [1] = 1, [100] = 2 }", "Cannot serialise table: excessively sparse array")]
    [InlineData("{ [11] = 1 }", "Cannot serialise table: excessively sparse array")]
    public void Values_json_cannot_hold_are_refused(string lua, string message)
    {
        Assert.Equal(message, PcallError("cjson.encode", lua));
        Assert.Equal("nil|" + message, Eval<string>($"local v, e = safe.encode({lua}) return tostring(v) .. '|' .. e"));
    }

    [Fact]
    public void Errors_carry_the_callers_position_as_the_library_raises_them()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("\ncjson.encode(print)", "@game/save.lua"));
        Assert.Equal("game/save.lua:2: Cannot serialise function: type not supported", e.Message);
        e = Assert.Throws<LuaException>(() => Lua.DoString("local x = cjson.decode('[1,')", "@game/load.lua"));
        Assert.Equal("game/load.lua:1: Expected value but found T_END at character 4", e.Message);
        // cjson.safe reports without a position, as its protected call does.
        Assert.Equal("Expected value but found T_END at character 4", Eval<string>("return select(2, safe.decode('[1,'))"));
    }

    [Theory]
    [InlineData("{ [12] = 1 }", "{\"12\":1}")]
    [InlineData("{ [1] = 1, [3] = 3, [10] = 10 }", "[1,null,3,null,null,null,null,null,null,10]")]
    public void Sparse_arrays_become_objects_when_conversion_is_on(string lua, string json)
    {
        Assert.Equal("true 2 10", Eval<string>("return table.concat({tostring((cjson.encode_sparse_array(true))), select(2, cjson.encode_sparse_array())}, ' ')"));
        Assert.Equal(json, Eval<string>($"return cjson.encode({lua})"));
    }

    [Fact]
    public void Sparse_ratio_and_safe_limit_decide_what_is_excessive()
    {
        Assert.Equal("[null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,1]",
            Eval<string>("cjson.encode_sparse_array(false, 0) return cjson.encode({ [20] = 1 })"));
        Assert.Equal("[1,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,1]",
            Eval<string>("cjson.encode_sparse_array(false, 10, 5) return cjson.encode({ [1] = 1, [20] = 1 })"));
        Assert.Equal("Cannot serialise table: excessively sparse array",
            Eval<string>("cjson.encode_sparse_array(false, 2, 30) local ok = pcall(cjson.encode, { [30] = 1 }) assert(ok) return select(2, pcall(cjson.encode, { [31] = 1 }))"));
    }

    [Theory]
    [InlineData(true, "[NaN,Infinity,-Infinity]")]
    [InlineData("null", "[null,null,null]")]
    [InlineData("on", "[NaN,Infinity,-Infinity]")]
    public void Invalid_numbers_are_written_when_allowed(object setting, string json)
    {
        string arg = setting is string s ? $"'{s}'" : "true";
        Assert.Equal(json, Eval<string>($"cjson.encode_invalid_numbers({arg}) return cjson.encode({{0/0, math.huge, -math.huge}})"));
        Assert.Equal("{\"Infinity\":1}".Replace("Infinity", setting is "null" ? "null" : "Infinity"), Eval<string>("return cjson.encode({[math.huge] = 1})"));
    }

    [Fact]
    public void Nesting_deeper_than_encode_max_depth_is_refused()
    {
        Assert.Equal("[[1]]", Eval<string>("cjson.encode_max_depth(2) return cjson.encode({{1}})"));
        Assert.Equal("Cannot serialise, excessive nesting (3)", PcallError("cjson.encode", "{{{1}}}"));
        Assert.Equal("1000", Eval<string>("return tostring(safe.encode_max_depth())"));
    }

    [Fact]
    public void A_cyclic_table_raises_instead_of_recursing_for_ever()
    {
        Assert.Equal("Cannot serialise, excessive nesting (1001)", PcallError("cjson.encode", "(function() local t = {} t[1] = t return t end)()"));
        Assert.Equal("Cannot serialise, excessive nesting (1001)", PcallError("cjson.encode", "(function() local a, b = {}, {} a.b = b b.a = a return a end)()"));
        // With no configured bound the Lua stack or ours runs out first: still an error, never a crash.
        Assert.StartsWith("Cannot serialise, excessive nesting (", Eval<string>(
            "cjson.encode_max_depth(2^31 - 1) local t = {} t[1] = t return select(2, pcall(cjson.encode, t))"));
        Assert.Equal("[1]", Eval<string>("return cjson.encode({1})"));
    }

    [Fact]
    public void Encode_takes_exactly_one_argument()
    {
        Assert.Equal("bad argument #1 to 'cjson.encode' (expected 1 argument)", PcallError("cjson.encode", ""));
        Assert.Equal("bad argument #1 to 'cjson.encode' (expected 1 argument)", PcallError("cjson.encode", "1, 2"));
        Assert.Equal("null 1", Eval<string>("return cjson.encode(nil) .. ' ' .. select('#', cjson.encode(nil))"));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("safe.encode()", "=t"));
        Assert.Equal("t:1: bad argument #1 to 'encode' (expected 1 argument)", e.Message);
    }

    [Fact]
    public void The_buffer_setting_changes_nothing_in_the_output()
    {
        Assert.Equal("false|" + new string('x', 5000).Length + "|[1]|true", Eval<string>("""
            local r = { tostring(cjson.encode_keep_buffer(false)) }
            r[2] = #cjson.decode(cjson.encode(string.rep('x', 5000)))
            r[3] = cjson.encode({1})
            r[4] = tostring(cjson.encode_keep_buffer(true))
            return table.concat(r, '|')
            """));
    }

    // ---- decode ---------------------------------------------------------------------------------

    private const string Show = """
        local function show(v)
          if v == cjson.null then return 'null' end
          if math.type(v) == 'float' then return tostring(v) .. 'f' end
          if type(v) == 'table' then
            local parts = {}
            for i, x in ipairs(v) do parts[#parts + 1] = show(x) end
            local keys = {}
            for k in pairs(v) do if type(k) == 'string' then keys[#keys + 1] = k end end
            table.sort(keys)
            for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. show(v[k]) end
            return '(' .. table.concat(parts, ',') .. ')'
          end
          return type(v) .. ':' .. tostring(v)
        end
        """;

    [Theory]
    [InlineData("{\"a\": [1, 2.5, \"x\", true, null], \"b\": {\"c\": -3}}", "(a=(1.0f,2.5f,string:x,boolean:true,null),b=(c=-3.0f))")]
    [InlineData("[10, 1e2, 1.0, -0, 123456789012345678]", "(10.0f,100.0f,1.0f,-0.0f,1.2345678901235e+17f)")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\n\\/\\\\\\\"\\b\\f\\r\\t\"", "string:é😀\n/\\\"\b\f\r\t")]
    [InlineData("\"\\u0041\\u00\\u0000\"", null)]
    [InlineData("[]", "()")]
    [InlineData("{}", "()")]
    [InlineData(" \t\r\n[ 1 , 2 ] \n", "(1.0f,2.0f)")]
    [InlineData("{\"a\": 1, \"a\": 2}", "(a=2.0f)")]
    [InlineData("{\"1\": \"one\"}", "(1=string:one)")]
    [InlineData("\"tab\there\"", "string:tab\there")]
    [InlineData("[1]\u0000trailing", "(1.0f)")]
    [InlineData("true", "boolean:true")]
    [InlineData("null", "null")]
    [InlineData("\"\"", "string:")]
    public void Decodes_documents_with_every_number_a_float(string json, string? expected)
    {
        Lua.SetGlobal("json", json);
        if (expected is null)
        {
            // A broken escape inside is refused.
            Assert.StartsWith("Expected value but found invalid unicode escape code", PcallError("cjson.decode", "json"));
            return;
        }

        Assert.Equal(expected, Eval<string>(Show + "\nreturn show(cjson.decode(json))"));
    }

    [Theory]
    [InlineData("Infinity", "inf")]
    [InlineData("-Infinity", "-inf")]
    [InlineData("infinity", "inf")]
    [InlineData("-inf", "-inf")]
    [InlineData("NaN", "nan")]
    [InlineData("-nan", "-nan")]
    [InlineData("nan(123)", "nan")]
    [InlineData("0x10", "16.0")]
    [InlineData("-0X1f", "-31.0")]
    [InlineData("0x1.8p3", "12.0")]
    [InlineData("0x.8", "0.5")]
    [InlineData("+1", "1.0")]
    [InlineData("007", "7.0")]
    [InlineData("-.5", "-0.5")]
    [InlineData("1.", "1.0")]
    [InlineData("1E2", "100.0")]
    [InlineData("1e400", "inf")]
    [InlineData("1e-400", "0.0")]
    public void Numbers_json_lacks_are_read_by_default(string json, string expected)
    {
        Lua.SetGlobal("json", json);
        Assert.Equal(expected, Eval<string>("return tostring(cjson.decode(json))"));
        Assert.True(Eval<bool>("return cjson.decode_invalid_numbers()"));
    }

    [Theory]
    [InlineData("Infinity", "Expected value but found invalid token at character 1")]
    [InlineData("NaN", "Expected value but found invalid token at character 1")]
    [InlineData("nan", "Expected value but found invalid token at character 1")]
    [InlineData("+1", "Expected value but found invalid token at character 1")]
    [InlineData("-Infinity", "Expected value but found invalid number at character 1")]
    [InlineData("0x10", "Expected value but found invalid number at character 1")]
    [InlineData("[1, 007]", "Expected value but found invalid number at character 5")]
    [InlineData("-01", "Expected value but found invalid number at character 1")]
    public void Numbers_json_lacks_are_refused_when_switched_off(string json, string message)
    {
        Lua.SetGlobal("json", json);
        Assert.Equal("false", Eval<string>("return tostring(cjson.decode_invalid_numbers(false))"));
        Assert.Equal(message, PcallError("cjson.decode", "json"));
        Assert.Equal("-0.5 1500.0 0.0", Eval<string>("return table.concat({cjson.decode('-0.5'), cjson.decode('1.5e3'), cjson.decode('0')}, ' ')"));
    }

    [Fact]
    public void Decoded_numbers_are_what_strtod_reads()
    {
        // tonumber reads decimal and hexadecimal floats with C's strtod; integers are compared as floats.
        Assert.Equal("", Eval<string>("""
            local bad = {}
            math.randomseed(7)
            local function check(s)
              local got, want = cjson.decode(s), tonumber(s) * 1.0
              if got ~= want or math.type(got) ~= 'float' then bad[#bad + 1] = s .. ': ' .. tostring(got) .. ' ~= ' .. tostring(want) end
            end
            for i = 1, 3000 do
              local digits = {}
              for d = 1, math.random(1, 25) do digits[d] = math.random(0, 9) end
              local s = table.concat(digits)
              check(s)
              check('-' .. s .. '.' .. math.random(0, 10^6))
              check(s .. 'e' .. math.random(-330, 310))
              check(string.format('%a', math.random() * 10 ^ math.random(-300, 300)))
            end
            for _, s in ipairs({ '9007199254740993', '2.2250738585072011e-308', '4.9e-324', '2.4703282292062327e-324',
                                 '2.4703282292062328e-324', '1.7976931348623158e308', '0.1', '0x1p-1074', '0x1p-1075',
                                 '0x1.0000000000001p0', '0x1.00000000000008p0', '0x1.00000000000018p0', '0x1.fffffffffffff8p1023' }) do
              check(s)
            end
            return table.concat(bad, '\n', 1, math.min(#bad, 10))
            """));
    }

    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("{", "Expected object key string but found T_END at character 2")]
    [InlineData("[", "Expected value but found T_END at character 2")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1 \"b\":2}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\":}", "Expected value but found T_OBJ_END at character 6")]
    [InlineData("[1] [2]", "Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("1 2", "Expected the end but found T_NUMBER at character 3")]
    [InlineData(":", "Expected value but found T_COLON at character 1")]
    [InlineData(",", "Expected value but found T_COMMA at character 1")]
    [InlineData("[}", "Expected value but found T_OBJ_END at character 2")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("{null:1}", "Expected object key string but found T_NULL at character 2")]
    [InlineData("{true:1}", "Expected object key string but found T_BOOLEAN at character 2")]
    [InlineData("{[]:1}", "Expected object key string but found T_ARR_BEGIN at character 2")]
    [InlineData("{\"k\":{}{", "Expected comma or object end but found T_OBJ_BEGIN at character 8")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("True", "Expected value but found invalid token at character 1")]
    [InlineData("nul", "Expected value but found invalid token at character 1")]
    [InlineData("truex", "Expected the end but found invalid token at character 5")]
    [InlineData("'a'", "Expected value but found invalid token at character 1")]
    [InlineData("[.5]", "Expected value but found invalid token at character 2")]
    [InlineData("1e", "Expected the end but found invalid token at character 2")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("[-x]", "Expected value but found invalid number at character 2")]
    [InlineData("\"unterminated", "Expected value but found unexpected end of string at character 14")]
    [InlineData("[\"a\\", "Expected value but found invalid escape code at character 4")]
    [InlineData("\"bad \\q escape\"", "Expected value but found invalid escape code at character 6")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\udc00\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"x\\ud800\\u0041\"", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("\"\\u12G4\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("{\"a\\u\":1}", "Expected object key string but found invalid unicode escape code at character 4")]
    [InlineData("a\u0000", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("\u0000[", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("\u0000", "Expected value but found T_END at character 1")]
    [InlineData("\"a\u0000b\"", "Expected value but found unexpected end of string at character 3")]
    public void Malformed_text_is_refused_with_the_librarys_message(string json, string message)
    {
        Lua.SetGlobal("json", json);
        Assert.Equal(message, PcallError("cjson.decode", "json"));
        Assert.Equal("nil|" + message, Eval<string>("local v, e = safe.decode(json) return tostring(v) .. '|' .. e"));
    }

    [Theory]
    [InlineData("cjson.decode", "", "bad argument #1 to 'cjson.decode' (expected 1 argument)")]
    [InlineData("cjson.decode", "'1', '2'", "bad argument #1 to 'cjson.decode' (expected 1 argument)")]
    [InlineData("cjson.decode", "{}", "bad argument #1 to 'cjson.decode' (string expected, got table)")]
    [InlineData("cjson.decode", "nil", "bad argument #1 to 'cjson.decode' (string expected, got nil)")]
    [InlineData("cjson.decode", "cjson.null", "bad argument #1 to 'cjson.decode' (string expected, got light userdata)")]
    [InlineData("cjson.decode", "setmetatable({}, {__name = 'Point'})", "bad argument #1 to 'cjson.decode' (string expected, got Point)")]
    [InlineData("safe.decode", "", "bad argument #1 to 'cjson.safe.decode' (expected 1 argument)")]
    public void Decode_refuses_bad_arguments(string function, string args, string message)
        => Assert.Equal(message, PcallError(function, args));

    [Fact]
    public void Decode_reads_a_number_argument_as_its_text()
    {
        Assert.Equal("123.0 float", Eval<string>("local v = cjson.decode(123) return tostring(v) .. ' ' .. math.type(v)"));
        Assert.Equal("nil|bad argument #1 to '?' (string expected, got table)", Eval<string>("local v, e = safe.decode({}) return tostring(v) .. '|' .. e"));
    }

    [Fact]
    public void Nesting_deeper_than_decode_max_depth_is_refused()
    {
        Assert.Equal("Found too many nested data structures (4) at character 4", Eval<string>(
            "cjson.decode_max_depth(3) assert(pcall(cjson.decode, '[[[1]]]')) return select(2, pcall(cjson.decode, '[[[[1]]]]'))"));
        Assert.Equal("Found too many nested data structures (4) at character 16", PcallError("cjson.decode", "'{\"a\":{\"b\":{\"c\":{}}}}'"));
        Assert.Equal("1000", Eval<string>("return tostring(safe.decode_max_depth())"));
        Lua.SetGlobal("deep", new string('[', 100_000) + new string(']', 100_000));
        Assert.Equal("Found too many nested data structures (1001) at character 1001", Eval<string>("return select(2, safe.decode(deep))"));
    }

    [Fact]
    public void Deep_input_without_a_configured_bound_still_raises_instead_of_crashing()
    {
        Lua.SetGlobal("deep", new string('[', 2_000_000));
        Assert.StartsWith("Found too many nested data structures (", Eval<string>(
            "cjson.decode_max_depth(2^31 - 1) return select(2, pcall(cjson.decode, deep))"));
        Assert.Equal(2.0, Eval<double>("return cjson.decode('[[2]]')[1][1]"));
    }

    [Fact]
    public void Random_bytes_decode_or_fail_with_a_library_message()
    {
        var random = new Random(1234);
        string[] pieces = ["{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "d83d", "1", "-", "e", ".", "0x", "true", "nul", " ", "\u0000", "\u00e9", "Infinity", "NaN"];
        for (int i = 0; i < 3000; i++)
        {
            var text = new System.Text.StringBuilder();
            int n = random.Next(1, 12);
            for (int k = 0; k < n; k++)
            {
                text.Append(pieces[random.Next(pieces.Length)]);
            }

            Lua.SetGlobal("json", text.ToString());
            string result = Eval<string>("local ok, e = pcall(cjson.decode, json) return ok and 'ok' or e")!;
            Assert.True(result == "ok" || result.StartsWith("Expected ") || result.StartsWith("Found too many") || result.StartsWith("JSON parser does not support"), $"{text}: {result}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1000)]
    public void Arrays_and_objects_of_any_size_keep_every_member_in_order(int n)
    {
        Assert.Equal("ok", Eval<string>($$"""
            local n = {{n}}
            local items, pairs_ = {}, {}
            for i = 1, n do items[i] = '[' .. i .. ',{"v":' .. i .. '}]' pairs_[i] = '"k' .. i .. '":' .. i end
            pairs_[#pairs_ + 1] = '"k1":"last"'
            local a = cjson.decode('[' .. table.concat(items, ',') .. ']')
            local o = cjson.decode('{' .. table.concat(pairs_, ',') .. '}')
            assert(#a == n, 'length ' .. #a)
            for i = 1, n do assert(a[i][1] == i and a[i][2].v == i, 'item ' .. i) end
            assert(o.k1 == 'last', 'repeated key')
            for i = 2, n do assert(o['k' .. i] == i, 'key ' .. i) end
            local count = 0
            for _ in pairs(o) do count = count + 1 end
            assert(count == n, 'keys ' .. count)
            return 'ok'
            """));
    }

    [Fact]
    public void The_collector_runs_again_after_every_call_unless_the_script_stopped_it()
    {
        Assert.Equal("true true true false", Eval<string>("""
            local r = {}
            cjson.decode('[1, {"a": "b"}]') r[1] = collectgarbage('isrunning')
            cjson.encode({1, {a = 'b'}}) r[2] = collectgarbage('isrunning')
            pcall(cjson.decode, '[1,') pcall(cjson.encode, {print}) r[3] = collectgarbage('isrunning')
            collectgarbage('stop') cjson.decode('[1]') cjson.encode({1}) r[4] = collectgarbage('isrunning')
            collectgarbage('restart')
            for i = 1, 4 do r[i] = tostring(r[i]) end
            return table.concat(r, ' ')
            """));
    }

    [Fact]
    public void Finalizers_that_use_cjson_run_between_calls_without_disturbing_them()
    {
        Assert.Equal("ok", Eval<string>("""
            local seen = 0
            local mt = { __gc = function() seen = seen + #cjson.encode({ x = cjson.decode('[1, 2, "three"]') }) end }
            local doc = cjson.encode({ list = { 1, 2, 3 }, text = string.rep('é\n', 50) })
            for i = 1, 3000 do
              setmetatable({}, mt)
              local t = cjson.decode(doc)
              assert(#t.list == 3 and t.text == string.rep('é\n', 50))
              assert(cjson.encode(t.list) == '[1,2,3]')
            end
            collectgarbage()
            assert(seen > 0)
            return 'ok'
            """));
    }

    [Fact]
    public void Round_trips_nested_values()
    {
        Assert.True(Eval<bool>("""
            local v = { id = 123456789012, name = 'n\0ame "q" \\ /', list = {1, 2, {x = 0.1}}, flags = {true, false}, empty = {}, u = '\u{1F600}' }
            local back = cjson.decode(cjson.encode(v))
            return back.id == v.id and back.list[3].x == 0.1 and back.flags[2] == false and next(back.empty) == nil
               and back.name == v.name and back.u == v.u and #back.list == 3
            """));
    }

    // ---- configuration --------------------------------------------------------------------------

    [Theory]
    [InlineData("cjson.encode_sparse_array()", "false 2 10")]
    [InlineData("cjson.encode_sparse_array(true, 3, 20)", "true 3 20")]
    [InlineData("cjson.encode_sparse_array('on')", "true 2 10")]
    [InlineData("cjson.encode_sparse_array('off', nil, 0)", "false 2 0")]
    [InlineData("cjson.encode_max_depth()", "1000")]
    [InlineData("cjson.encode_max_depth(5)", "5")]
    [InlineData("cjson.encode_max_depth('7')", "7")]
    [InlineData("cjson.encode_max_depth(8.0)", "8")]
    [InlineData("cjson.decode_max_depth()", "1000")]
    [InlineData("cjson.decode_max_depth(2^31 - 1)", "2147483647")]
    [InlineData("cjson.encode_number_precision()", "14")]
    [InlineData("cjson.encode_number_precision(3)", "3")]
    [InlineData("cjson.encode_keep_buffer()", "true")]
    [InlineData("cjson.encode_keep_buffer('off')", "false")]
    [InlineData("cjson.encode_invalid_numbers()", "false")]
    [InlineData("cjson.encode_invalid_numbers('null')", "null")]
    [InlineData("cjson.encode_invalid_numbers('on')", "true")]
    [InlineData("cjson.encode_invalid_numbers(false)", "false")]
    [InlineData("cjson.decode_invalid_numbers()", "true")]
    [InlineData("cjson.decode_invalid_numbers('off')", "false")]
    [InlineData("cjson.decode_invalid_numbers(nil)", "true")]
    public void Settings_functions_return_the_current_settings(string call, string expected)
        => Assert.Equal(expected, Eval<string>($"local r = table.pack({call}) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ')"));

    [Theory]
    [InlineData("cjson.encode_max_depth", "0", "bad argument #1 to 'cjson.encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_max_depth", "2^31", "bad argument #1 to 'cjson.encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_max_depth", "1.5", "bad argument #1 to 'cjson.encode_max_depth' (number has no integer representation)")]
    [InlineData("cjson.encode_max_depth", "'x'", "bad argument #1 to 'cjson.encode_max_depth' (number expected, got string)")]
    [InlineData("cjson.encode_max_depth", "true", "bad argument #1 to 'cjson.encode_max_depth' (number expected, got boolean)")]
    [InlineData("cjson.encode_max_depth", "5, 6", "bad argument #2 to 'cjson.encode_max_depth' (found too many arguments)")]
    [InlineData("cjson.decode_max_depth", "-1", "bad argument #1 to 'cjson.decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_number_precision", "15", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_number_precision", "0", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_sparse_array", "'yes'", "bad argument #1 to 'cjson.encode_sparse_array' (invalid option 'yes')")]
    [InlineData("cjson.encode_sparse_array", "{}", "bad argument #1 to 'cjson.encode_sparse_array' (string expected, got table)")]
    [InlineData("cjson.encode_sparse_array", "true, -1", "bad argument #1 to 'cjson.encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("cjson.encode_sparse_array", "true, 2, 'x'", "bad argument #3 to 'cjson.encode_sparse_array' (number expected, got string)")]
    [InlineData("cjson.encode_sparse_array", "nil, nil, nil, nil", "bad argument #4 to 'cjson.encode_sparse_array' (found too many arguments)")]
    [InlineData("cjson.encode_keep_buffer", "1", "bad argument #1 to 'cjson.encode_keep_buffer' (invalid option '1')")]
    [InlineData("cjson.encode_invalid_numbers", "'maybe'", "bad argument #1 to 'cjson.encode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("cjson.decode_invalid_numbers", "'null'", "bad argument #1 to 'cjson.decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("safe.encode_max_depth", "0", "bad argument #1 to 'cjson.safe.encode_max_depth' (expected integer between 1 and 2147483647)")]
    public void Settings_functions_refuse_bad_arguments(string function, string args, string message)
        => Assert.Equal(message, PcallError(function, args));

    [Fact]
    public void Argument_errors_name_the_function_as_the_caller_called_it()
    {
        Assert.Equal("DoString:1: bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)",
            Eval<string>("local ok, e = pcall(function() cjson.encode_max_depth(0) end) return e"));
        Assert.Equal("DoString:1: bad argument #1 to 'depth' (expected integer between 1 and 2147483647)",
            Eval<string>("local depth = cjson.encode_max_depth local ok, e = pcall(function() depth(0) end) return e"));
        Assert.Equal("DoString:1: calling 'encode_max_depth' on bad self (number expected, got table)",
            Eval<string>("local ok, e = pcall(function() cjson:encode_max_depth() end) return e"));
        Assert.Equal("bad argument #1 to '?' (expected 1 argument)", Eval<string>("local c = cjson.new() return select(2, pcall(c.encode))"));
    }

    [Fact]
    public void A_failed_setting_keeps_what_was_set_before_it()
    {
        // The arguments are taken in order, as the library takes them.
        Assert.Equal("true 2 10", Eval<string>("""
            pcall(cjson.encode_sparse_array, true, -5)
            local r = table.pack(cjson.encode_sparse_array())
            return tostring(r[1]) .. ' ' .. r[2] .. ' ' .. r[3]
            """));
    }

    // ---- modules --------------------------------------------------------------------------------

    [Theory]
    [InlineData("cjson")]
    [InlineData("safe")]
    [InlineData("cjson.new()")]
    [InlineData("safe.new()")]
    public void Modules_have_the_librarys_fields(string module)
    {
        Assert.Equal("_NAME=cjson _VERSION=2.1.0 decode decode_invalid_numbers decode_max_depth encode encode_invalid_numbers encode_keep_buffer encode_max_depth encode_number_precision encode_sparse_array new null",
            Eval<string>($$"""
                local m = {{module}}
                local names = {}
                for k, v in pairs(m) do names[#names + 1] = type(v) == 'string' and k .. '=' .. v or k end
                table.sort(names)
                assert(m.null == cjson.decode('null') and type(m.null) == 'userdata')
                return table.concat(names, ' ')
                """));
    }

    [Fact]
    public void Every_instance_keeps_its_own_settings()
    {
        Assert.Equal("1e+02|100.5|14|100.5|5", Eval<string>("""
            local c2 = cjson.new()
            c2.encode_number_precision(1)
            cjson.encode_number_precision(5)
            local r = { c2.encode(100.5), safe.encode(100.5), safe.encode_number_precision(), cjson.new().encode(100.5), cjson.encode_number_precision() }
            cjson.encode_number_precision(14)
            return table.concat(r, '|')
            """));
    }

    [Fact]
    public void New_gives_a_raising_or_a_safe_instance_like_its_parent()
    {
        Assert.Equal("false|nil Expected value but found T_END at character 1", Eval<string>("""
            local ok = pcall(cjson.new().decode, '')
            local v, e = safe.new().decode('')
            return tostring(ok) .. '|' .. tostring(v) .. ' ' .. e
            """));
    }

    [Fact]
    public void Modules_opened_from_csharp_are_independent_instances()
    {
        using var module = LuaBridge.Libraries.CJsonLibrary.Open(Lua, safe: true);
        Lua.SetLoaded("json2", module);
        Assert.Equal("[1]|nil|1000", Eval<string>("""
            local j = require('json2')
            cjson.decode_max_depth(3)
            return j.encode({1}) .. '|' .. tostring((j.decode('x'))) .. '|' .. j.decode_max_depth()
            """));
    }

    [Fact]
    public void Instances_made_by_new_are_collected()
    {
        Eval<int>("for i = 1, 2000 do cjson.new().encode({i}) end collectgarbage() return 0");
        long before = Lua.MemoryBytes;
        Eval<int>("for i = 1, 20000 do cjson.new().encode({i}) end collectgarbage() collectgarbage() return 0");
        Assert.True(Lua.MemoryBytes < before + 64 * 1024, $"{before} -> {Lua.MemoryBytes}");
    }
}
