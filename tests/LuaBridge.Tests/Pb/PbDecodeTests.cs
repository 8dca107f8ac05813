using Xunit;

namespace LuaBridge.Tests.Pb;

public class PbDecodeTests : PbTestBase
{
    private const string AllZeros = "{b=false,counts={},db=0.0,f32=0,f64=0,fl=0.0,i32=0,i64=0,inners={},kind=\"KIND_NONE\",kinds={},"
        + "names={},packed={},raw=\"\",s32=0,s64=0,sf32=0,sf64=0,str=\"\",u32=0,u64=0,unpacked={}}";

    private const string LegacyDefaults = "{a=5,big=-9223372036854775808,d=0.125,flag=true,inf=inf,level=\"HIGH\",neg=-3,raw=\"\\1\\255\",s=\"hi\",ubig=-1}";

    // (options, type, hex of the message, the decoded table)
    [Theory]
    [InlineData("", "test.All", "", AllZeros)]
    [InlineData("", "test.Inner", "0807", "{id=7,tag=\"\"}")]
    [InlineData("", "old.Legacy", "", "{}")]                                      // proto2: nothing by default
    [InlineData("", "old.Legacy", "2000", "{z=0}")]
    [InlineData("use_default_values", "old.Legacy", "", LegacyDefaults)]
    [InlineData("use_default_values", "test.Inner", "", "{id=0,tag=\"\"}")]
    [InlineData("no_default_values", "test.All", "", "{}")]
    [InlineData("no_default_values", "test.Inner", "1201 78", "{tag=\"x\"}")]
    [InlineData("no_default_values decode_default_array", "test.All", "", "{counts={},inners={},kinds={},names={},packed={},unpacked={}}")]
    [InlineData("decode_default_array", "old.Legacy", "", "{packed={},r={}}")]
    [InlineData("decode_default_message", "test.Node", "", "{child={v=0},v=0}")]     // a type inside itself stops
    [InlineData("decode_default_message", "test.Choice", "", "{plain=0}")]           // oneof members get no default
    [InlineData("decode_default_message", "old.Legacy", "", "{next={}}")]
    [InlineData("decode_default_message use_default_values", "old.Legacy", "",
        "{a=5,big=-9223372036854775808,d=0.125,flag=true,inf=inf,level=\"HIGH\",neg=-3,next={a=5,big=-9223372036854775808,d=0.125,"
        + "flag=true,inf=inf,level=\"HIGH\",neg=-3,raw=\"\\1\\255\",s=\"hi\",ubig=-1},raw=\"\\1\\255\",s=\"hi\",ubig=-1}")]
    [InlineData("use_default_metatable", "test.Inner", "", "{}")]                    // the defaults come through the metatable
    [InlineData("use_default_metatable", "test.All", "", "{counts={},inners={},kinds={},names={},packed={},unpacked={}}")]
    [InlineData("enum_as_value", "test.All", "6002", "2")]
    [InlineData("", "test.All", "6002", "\"KIND_B\"")]
    [InlineData("", "test.All", "6009", "9")]                                       // unknown values stay numbers
    [InlineData("", "test.All", "60FFFFFFFF0F", "4294967295")]                      // read as int32 -1: no such value
    public void Decoded_tables_are_shaped_as_the_library_shapes_them(string options, string type, string hexBytes, string expected)
    {
        foreach (string option in options.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Lua.DoString($"pb.option '{option}'");
        }

        Lua.SetGlobal("bytes", Convert.FromHexString(hexBytes.Replace(" ", "")));
        string code = expected.StartsWith('{')
            ? $"return dump(pb.decode('{type}', bytes))"
            : $"return dump(pb.decode('{type}', bytes).kind)";
        Assert.Equal(expected, Run(code));
    }

    [Fact]
    public void The_default_metatable_serves_absent_fields_without_putting_them_in_the_table()
    {
        Lua.DoString("pb.option 'use_default_metatable'");
        Assert.Equal("5 hi HIGH true 0 nil true", Run("""
            local m = pb.decode('old.Legacy', '')
            return table.concat({ m.a, m.s, m.level, tostring(m.flag), next(m) == nil and 0 or 1, tostring(m.z),
              tostring(getmetatable(m) == pb.defaults('old.Legacy')) }, ' ')
            """));
    }

    [Fact]
    public void A_oneof_names_its_member_and_optional_fields_show_presence()
    {
        Assert.Equal("{num=5,pick=\"num\",plain=0}", Run("return dump(pb.decode('test.Choice', unhex('0805')))"));
        Assert.Equal("{item={id=1,tag=\"\"},pick=\"item\",plain=0}", Run("return dump(pb.decode('test.Choice', unhex('1A020801')))"));
        Assert.Equal("{_opt=\"opt\",opt=0,plain=0}", Run("return dump(pb.decode('test.Choice', unhex('2000')))"));
        Assert.Equal("{plain=0}", Run("return dump(pb.decode('test.Choice', ''))"));
        // The last member on the wire names the oneof.
        Assert.Equal("text", Run("return pb.decode('test.Choice', unhex('0805' .. '120178')).pick"));
    }

    [Fact]
    public void A_message_field_repeated_on_the_wire_merges_and_repeated_fields_append()
    {
        // inner { id = 1 } then inner { tag = 'x' }; packed { 1 } then packed { 2 }; i32 = 1 then i32 = 2.
        Lua.SetGlobal("bytes", Convert.FromHexString("8A01020801" + "8A0103120178" + "9A010101" + "9A010102" + "0801" + "0802"));
        Assert.Equal("{id=1,tag=\"x\"} {1,2} 2", Run("local m = pb.decode('test.All', bytes) return dump(m.inner) .. ' ' .. dump(m.packed):gsub('%[%d%]=', '') .. ' ' .. m.i32"));
    }

    [Fact]
    public void Repeated_fields_decode_packed_or_not_whatever_the_schema_says()
    {
        // field 19 (packed in the schema) sent unpacked, field 20 (unpacked) sent packed, a packed enum field.
        Lua.SetGlobal("bytes", Convert.FromHexString("9801019801029801" + "03" + "A201020405" + "BA0103000109"));
        Assert.Equal("1,2,3|4,5|KIND_NONE,KIND_A,9", Run("""
            local m = pb.decode('test.All', bytes)
            local k = {} for i, v in ipairs(m.kinds) do k[i] = tostring(v) end
            return table.concat(m.packed, ',') .. '|' .. table.concat(m.unpacked, ',') .. '|' .. table.concat(k, ',')
            """));
    }

    [Fact]
    public void Maps_decode_with_defaults_for_missing_keys_and_values()
    {
        Assert.Equal("{by_id={[0]=\"\",[1]=\"hi\"},flags={},inners={},kinds={}}", Run("return dump(pb.decode('test.Maps', unhex('0A06080112026869' .. '0A00')))"));
        Assert.Equal("{[\"\"]={id=0,tag=\"\"},a={id=3,tag=\"\"}}", Run("return dump(pb.decode('test.Maps', unhex('1200' .. '12070A016112020803')).inners)"));
        Assert.Equal("{[10]=\"KIND_B\",[11]=\"KIND_NONE\"}", Run("return dump(pb.decode('test.Maps', unhex('1A04080A1002' .. '1A02080B')).kinds)"));
        Assert.Equal("{[false]=true,[true]=false}", Run("return dump(pb.decode('test.Maps', unhex('22020801' .. '22021001')).flags)"));
        // A later entry with the same key replaces the earlier one.
        Assert.Equal("{[1]=\"b\"}", Run("return dump(pb.decode('test.Maps', unhex('0A050801120161' .. '0A050801120162')).by_id)"));
    }

    [Theory]
    [InlineData("", "i64", "10FFFFFFFFFFFFFFFFFF01", "-1")]
    [InlineData("", "u64", "20FFFFFFFFFFFFFFFFFF01", "-1")]                       // above 2^63: the same 64 bits
    [InlineData("int64_as_string", "i64", "1001", "1")]                         // int32..uint32 stay integers
    [InlineData("int64_as_string", "u64", "20FFFFFFFF0F", "4294967295")]
    [InlineData("int64_as_string", "i64", "1080808080808080808001", "\"#-9223372036854775808\"")]
    [InlineData("int64_as_string", "u64", "20808080808020", "\"#1099511627776\"")]
    [InlineData("int64_as_string", "u64", "20FFFFFFFFFFFFFFFFFF01", "-1")]           // as int64 that is -1: in range
    [InlineData("int64_as_hexstring", "s64", "30FFFFFFFFFF3F", "\"#-0x10000000000\"")]
    [InlineData("int64_as_hexstring", "f64", "410000000000010000", "\"#0x10000000000\"")]
    [InlineData("int64_as_hexstring", "i32", "08FFFFFFFFFFFFFFFFFF01", "-1")]
    [InlineData("int64_as_number", "sf64", "51FFFFFFFFFFFFFF7F", "9223372036854775807")]
    public void Int64_options_choose_integers_or_prefixed_strings(string option, string field, string hexBytes, string expected)
    {
        if (option.Length > 0)
        {
            Lua.DoString($"pb.option '{option}'");
        }

        Lua.SetGlobal("bytes", Convert.FromHexString(hexBytes));
        Assert.Equal(expected, Run($"return dump(pb.decode('test.All', bytes).{field})"));
        // What decodes as a string encodes back to the same value.
        Assert.Equal(hexBytes[..2], Run($"return hex(pb.encode('test.All', {{ {field} = pb.decode('test.All', bytes).{field} }})):sub(1, 2)"));
    }

    [Fact]
    public void Decoding_into_a_given_table_keeps_its_fields_and_adds_no_defaults()
        => Assert.Equal("true {extra=1,id=7,list={[1]=1}}", Run("""
            local t = { extra = 1, list = { 1 } }
            local r = pb.decode('test.Inner', unhex('0807'), t)
            return tostring(r == t) .. ' ' .. dump(t)
            """));

    [Fact]
    public void Decoding_without_data_gives_the_defaults()
    {
        Assert.Equal(AllZeros, Run("return dump(pb.decode('test.All'))"));
        Assert.Equal(AllZeros, Run("return dump(pb.decode('test.All', nil))"));
        Assert.Equal("{}", Run("return dump(pb.decode('Root'))"));
    }

    [Fact]
    public void Groups_and_extensions_decode()
    {
        Assert.Equal("{g={x=5}}", Run("return dump(pb.decode('old.Grouped', unhex('0B10050C')))"));
        Assert.Equal("7", Run("return pb.decode('old.Legacy', unhex('A00607')).ext_val"));
    }

    [Fact]
    public void Map_and_array_metatables_apply_to_decoded_maps_and_arrays()
    {
        Lua.DoString("amt = { __name = 'array' } mmt = { __name = 'map' } pb.defaults('*array', amt) pb.defaults('*map', mmt)");
        Assert.Equal("true true true", Run("""
            local m = pb.decode('test.All', unhex('9A010101'))
            return tostring(getmetatable(m.packed) == amt) .. ' ' .. tostring(getmetatable(m.names) == amt) .. ' ' .. tostring(getmetatable(m.counts) == mmt)
            """));
        Assert.Equal("true nil", Run("local old = pb.defaults('*array', nil) return tostring(old == amt) .. ' ' .. tostring(getmetatable(pb.decode('test.All').packed))"));
    }

    [Fact]
    public void Bytes_and_strings_keep_every_byte()
        => Assert.Equal("true true", Run("""
            local s = ''
            for i = 0, 255 do s = s .. string.char(i) end
            local m = pb.decode('test.All', pb.encode('test.All', { raw = s, str = s }))
            return tostring(m.raw == s) .. ' ' .. tostring(m.str == s)
            """));
}
