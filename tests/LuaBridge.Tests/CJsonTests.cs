using Xunit;

namespace LuaBridge.Tests;

public class CJsonTests : LuaTestBase
{
    public CJsonTests() => Lua.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");

    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{1.5, 2.0, -0.25, 1e300}", "[1.5,2.0,-0.25,1e+300]")]
    [InlineData("{math.maxinteger, math.mininteger}", "[9223372036854775807,-9223372036854775808]")]
    [InlineData("{true, false, cjson.null}", "[true,false,null]")]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("'a\"b\\\\c/\\n\\t\\1'", "\"a\\\"b\\\\c\\/\\n\\t\\u0001\"")]
    [InlineData("'héllo'", "\"héllo\"")]
    [InlineData("{[1] = 'x', [2] = 'y', k = 'z'}", null)]
    [InlineData("setmetatable({}, cjson.array_mt)", "[]")]
    [InlineData("{{{}}}", "[[{}]]")]
    public void Encodes_like_cjson(string lua, string? json)
    {
        string text = Eval<string>($"return cjson.encode({lua})")!;
        if (json is not null)
        {
            Assert.Equal(json, text);
        }
        else
        {
            Assert.Contains("\"k\":\"z\"", text);
        }
    }

    [Theory]
    [InlineData("{\"a\": [1, 2.5, \"x\", true, null], \"b\": {\"c\": -3}}", "a=1,2.5(float),x,true,null;b=c=-3")]
    [InlineData("[1e2, 10, 1.0, -0]", "100.0(float),10,1.0(float),0")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\n\"", "é😀\n")]
    [InlineData("[]", "")]
    [InlineData("  {}  ", "")]
    public void Decodes_with_integers_and_floats_apart(string json, string expected)
    {
        Lua.SetGlobal("json", json);
        Assert.Equal(expected, Eval<string>("""
            local function show(v)
              if v == cjson.null then return 'null' end
              if math.type(v) == 'float' then return tostring(v) .. '(float)' end
              if type(v) == 'table' then
                local parts = {}
                for i, x in ipairs(v) do parts[#parts + 1] = show(x) end
                local keys = {}
                for k in pairs(v) do if type(k) == 'string' then keys[#keys + 1] = k end end
                table.sort(keys)
                for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. show(v[k]) end
                return table.concat(parts, type(next(v)) == 'string' and ';' or ',')
              end
              return tostring(v)
            end
            return show(cjson.decode(json))
            """));
    }

    [Fact]
    public void Round_trips_nested_values_exactly()
    {
        Assert.True(Eval<bool>("""
            local v = { id = 123456789012, name = 'n', list = {1, 2, {x = 0.1}}, flags = {true, false}, empty = {} }
            local back = cjson.decode(cjson.encode(v))
            return back.id == v.id and math.type(back.id) == 'integer' and back.list[3].x == 0.1
               and back.flags[2] == false and next(back.empty) == nil and back.name == 'n'
            """));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("\"unterminated")]
    [InlineData("tru")]
    [InlineData("01x")]
    [InlineData("[1] [2]")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"bad \\q escape\"")]
    [InlineData("")]
    public void Invalid_json_raises_and_safe_returns_nil_and_message(string json)
    {
        Lua.SetGlobal("json", json);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("cjson.decode(json)"));
        Assert.Contains("cjson.decode: Expected", e.Message);
        Assert.Equal("nil true", Eval<string>("local v, err = safe.decode(json) return tostring(v) .. ' ' .. tostring(type(err) == 'string')"));
    }

    [Fact]
    public void Nesting_is_limited_both_ways()
    {
        Lua.SetGlobal("deep", new string('[', 100_000) + new string(']', 100_000));
        Assert.Contains("too many nested", Assert.Throws<LuaException>(() => Lua.DoString("cjson.decode(deep)")).Message);
        Assert.Contains("excessive nesting", Assert.Throws<LuaException>(() => Lua.DoString("local t = {} t[1] = t cjson.encode(t)")).Message);
        Assert.Equal("false true 1000", Eval<string>(
            "cjson.decode_max_depth(3) return tostring(pcall(cjson.decode, '[[[[1]]]]')) .. ' ' .. tostring(pcall(cjson.decode, '[[[1]]]')) .. ' ' .. safe.decode_max_depth()"));
    }

    [Fact]
    public void Unsupported_values_and_sparse_arrays()
    {
        Assert.Contains("type not supported", Assert.Throws<LuaException>(() => Lua.DoString("cjson.encode({f = print})")).Message);
        Assert.Contains("excessively sparse", Assert.Throws<LuaException>(() => Lua.DoString("cjson.encode({[1] = 1, [100] = 2})")).Message);
        Assert.Contains("must not be NaN", Assert.Throws<LuaException>(() => Lua.DoString("cjson.encode(0/0)")).Message);
        Assert.Equal("{\"1\":1,\"100\":2}".Length, Eval<string>("cjson.encode_sparse_array(true) return cjson.encode({[1] = 1, [100] = 2})")!.Length);
        Assert.Equal("[1,null,3]", Eval<string>("return cjson.encode({[1] = 1, [3] = 3})"));
        Assert.Equal("nil", Eval<string>("local s, err = safe.encode({f = print}) return tostring(s)"));
    }

    [Fact]
    public void New_instances_keep_their_own_settings_and_cjson_is_preloaded()
    {
        Assert.Equal("1e+02 100.0", Eval<string>("local c2 = cjson.new() c2.encode_number_precision(2) return c2.encode(100.5):sub(1, 5) .. ' ' .. cjson.encode(100.0)"));
        using var module = LuaBridge.Libraries.CJsonLibrary.Open(Lua, safe: false);
        Lua.SetLoaded("json2", module);
        Assert.Equal("[1]", Eval<string>("return require('json2').encode({1})"));
    }
}
