using Xunit;

namespace LuaBridge.Tests.Pb;

public class PbEncodeTests : PbTestBase
{
    [Fact]
    public void Encoding_matches_an_independent_encoder_byte_for_byte()
    {
        byte[] expected = AllMsg.Serialize(AllMsg.Full());
        Assert.Equal(Convert.ToHexString(expected), Run($"return hex(pb.encode('test.All', {AllMsg.FullLua}))"));
    }

    [Fact]
    public void Decoding_bytes_of_an_independent_encoder_gives_every_field()
    {
        Lua.SetGlobal("bytes", AllMsg.Serialize(AllMsg.Full()));
        Assert.Equal("-5 -9000000000 4000000000 1234567890123 -77 -123456789012 3000000000 99 -3 -4 true KIND_B 1.5 -2.25 héllo 3 7 t 2 x 1,-1,300 4,5 9 a,,c", Run("""
            local m = pb.decode('test.All', bytes)
            return table.concat({ m.i32, m.i64, m.u32, m.u64, m.s32, m.s64, m.f32, m.f64, m.sf32, m.sf64, tostring(m.b), m.kind,
              m.fl, m.db, m.str, #m.raw, m.inner.id, m.inner.tag, m.inners[2].id, m.inners[2].tag,
              table.concat(m.packed, ','), table.concat(m.unpacked, ','), m.counts.k, table.concat(m.names, ',') }, ' ')
            """));
        Assert.Equal("true", Run("local m = pb.decode('test.All', bytes) return m.raw == '\\0\\1\\255' and math.type(m.i64) == 'integer' and math.type(m.db) == 'float'"));
    }

    [Fact]
    public void A_decoded_message_encodes_back_to_the_same_bytes()
        => Assert.Equal("true", Run($"local m = {AllMsg.FullLua} return pb.encode('test.All', pb.decode('test.All', pb.encode('test.All', m))) == pb.encode('test.All', m)"));

    // Field numbers: i32 1, i64 2, u32 3, u64 4, s32 5, s64 6, f32 7, f64 8, sf32 9, sf64 10, b 11, kind 12,
    // fl 13, db 14, str 15, raw 16.
    [Theory]
    [InlineData("i32", "-1", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("i32", "'10'", "080A")]                       // numeric strings are numbers
    [InlineData("i32", "'#10'", "080A")]                      // '#' strings too
    [InlineData("i32", "'0x10'", "0810")]
    [InlineData("i32", "'#-0x10'", "08F0FFFFFFFFFFFFFFFF01")]
    [InlineData("i32", "2.0", "0802")]                        // an integral float is an integer
    [InlineData("i32", "4294967297", "0801")]                 // int32 keeps the low 32 bits
    [InlineData("u32", "-1", "18FFFFFFFF0F")]
    [InlineData("i64", "math.mininteger", "1080808080808080808001")]
    [InlineData("i64", "'#-9223372036854775808'", "1080808080808080808001")]
    [InlineData("u64", "'18446744073709551615'", "20FFFFFFFFFFFFFFFFFF01")]
    [InlineData("u64", "'#0xFFFFFFFFFFFFFFFF'", "20FFFFFFFFFFFFFFFFFF01")]
    [InlineData("s32", "-1", "2801")]
    [InlineData("s32", "1", "2802")]
    [InlineData("s64", "-2", "3003")]
    [InlineData("s64", "math.maxinteger", "30FEFFFFFFFFFFFFFFFF01")]
    [InlineData("f32", "1", "3D01000000")]
    [InlineData("f64", "-1", "41FFFFFFFFFFFFFFFF")]
    [InlineData("sf32", "-2", "4DFEFFFFFF")]
    [InlineData("sf64", "-1", "51FFFFFFFFFFFFFFFF")]
    [InlineData("b", "true", "5801")]
    [InlineData("b", "0", "5801")]                            // any value but nil and false is true
    [InlineData("b", "'no'", "5801")]
    [InlineData("b", "false", "")]                            // proto3 zero: left out
    [InlineData("kind", "'KIND_B'", "6002")]
    [InlineData("kind", "0", "6000")]                         // enums are written even when zero
    [InlineData("kind", "'KIND_NONE'", "6000")]
    [InlineData("kind", "7", "6007")]                         // numbers need not name a value
    [InlineData("kind", "-1", "60FFFFFFFFFFFFFFFFFF01")]
    [InlineData("kind", "1.9", "6001")]
    [InlineData("fl", "'1.5'", "6D0000C03F")]
    [InlineData("db", "1", "71000000000000F03F")]
    [InlineData("db", "0.0", "")]
    [InlineData("db", "-0.0", "")]
    [InlineData("i32", "0", "")]
    [InlineData("str", "''", "")]
    [InlineData("str", "'a'", "7A0161")]
    [InlineData("raw", "'\\0'", "82010100")]
    [InlineData("raw", "require('pb.buffer').new('xy')", "8201027879")]   // buffers and slices are strings too
    [InlineData("raw", "require('pb.slice').new('wxyz', 2, 3)", "8201027879")]
    public void Scalar_values_convert_as_the_library_converts_them(string field, string value, string hexBytes)
        => Assert.Equal(hexBytes, Run($"return hex(pb.encode('test.All', {{ {field} = {value} }}))"));

    [Theory]
    [InlineData("test.Inner", "{ id = 0, tag = '' }", "0800" + "1200")]
    [InlineData("test.All", "{ i32 = 0, str = '', b = false, db = 0.0, packed = {} }", "0800" + "5800" + "710000000000000000" + "7A00" + "9A0100")]
    public void Encode_default_values_writes_zero_scalars_and_empty_packed_fields(string type, string table, string hexBytes)
    {
        Lua.DoString("pb.option 'encode_default_values'");
        Assert.Equal(hexBytes, Run($"return hex(pb.encode('{type}', {table}))"));
        Lua.DoString("pb.option 'no_encode_default_values'");
        Assert.Equal("", Run($"return hex(pb.encode('{type}', {table}))"));
    }

    [Theory]
    [InlineData("{ a = 0 }", "0800")]                                 // proto2: set is written, zero or not
    [InlineData("{ s = '' }", "1200")]
    [InlineData("{ flag = false }", "3800")]
    [InlineData("{ r = { 1, 2 } }", "18011802")]                      // proto2 repeated: unpacked by default
    [InlineData("{ packed = { 1, 2 } }", "7A020102")]                 // unless [packed = true]
    [InlineData("{ level = 'LOW' }", "2801")]
    [InlineData("{ ext_val = 7 }", "A00607")]                         // an extension field
    [InlineData("{ next = { a = 1 } }", "62020801")]
    [InlineData("{ unknown_key = 1, [1] = 2 }", "")]                  // keys that are not fields are ignored
    public void Proto2_fields_are_written_whenever_present(string table, string hexBytes)
        => Assert.Equal(hexBytes, Run($"return hex(pb.encode('old.Legacy', {table}))"));

    [Theory]
    [InlineData("{ num = 0 }", "0800")]                 // a oneof member is written even when zero
    [InlineData("{ text = '' }", "1200")]
    [InlineData("{ item = {} }", "1A00")]
    [InlineData("{ opt = 0 }", "2000")]                 // proto3 optional has presence
    [InlineData("{ plain = 0 }", "")]
    [InlineData("{ plain = 3, opt = 1 }", "20012803")]
    public void Oneof_and_optional_members_keep_their_presence(string table, string hexBytes)
        => Assert.Equal(hexBytes, Run($"return hex(pb.encode('test.Choice', {table}))"));

    [Fact]
    public void Maps_encode_every_pair_leaving_out_zero_keys_and_values()
    {
        Assert.Equal("0A06080112026869", Run("return hex(pb.encode('test.Maps', { by_id = { [1] = 'hi' } }))"));
        Assert.Equal("0A00", Run("return hex(pb.encode('test.Maps', { by_id = { [0] = '' } }))"));
        Assert.Equal("1205120308C803", Run("return hex(pb.encode('test.Maps', { inners = { [''] = { id = 456 } } }))"));
        Assert.Equal("1A04080A1002", Run("return hex(pb.encode('test.Maps', { kinds = { [10] = 'KIND_B' } }))"));
        Assert.Equal("22020801", Run("return hex(pb.encode('test.Maps', { flags = { [true] = false } }))"));
        Assert.Equal("3", Run("local m = pb.decode('test.Maps', pb.encode('test.Maps', { by_id = { [1] = 'a', [2] = 'b', [3] = 'c' } })) return #m.by_id"));
    }

    [Theory]
    [InlineData("{ packed = { 1, 2, nil, 4 } }", "9A01020102")]     // repeated fields stop at the first nil
    [InlineData("{ packed = { 0 } }", "9A010100")]                // zero elements are written
    [InlineData("{ unpacked = { 0, 7 } }", "A001" + "00" + "A001" + "07")]
    [InlineData("{ names = { '', 'a' } }", "B20100" + "B2010161")]
    [InlineData("{ inners = { {}, { id = 1 } } }", "9201" + "00" + "9201" + "020801")]
    [InlineData("{ kinds = { 'KIND_A', 2 } }", "BA01020102")]    // proto3 repeated enums are packed
    public void Repeated_fields_write_every_element(string table, string hexBytes)
        => Assert.Equal(hexBytes, Run($"return hex(pb.encode('test.All', {table}))"));

    [Fact]
    public void Groups_are_written_between_start_and_end_tags()
        => Assert.Equal("0B10050C", Run("return hex(pb.encode('old.Grouped', { g = { x = 5 } }))"));

    [Fact]
    public void Encoding_appends_to_a_buffer_and_returns_it()
        => Assert.Equal("FF08010802", Run("""
            local b = require('pb.buffer').new('\255')
            local r = pb.encode('test.Inner', { id = 1 }, b)
            pb.encode('test.Inner', { id = 2 }, b)
            assert(r == b)
            return hex(b:result())
            """));

    [Fact]
    public void Type_names_may_start_with_a_dot_and_unpackaged_types_have_one_only()
    {
        Assert.Equal("0801", Run("return hex(pb.encode('.test.Inner', { id = 1 }))"));
        Assert.Equal("0801", Run("return hex(pb.encode('Root', { x = 1 }))"));
        Assert.Equal("0801", Run("return hex(pb.encode('.Root', { x = 1 }))"));
    }

    public static TheoryData<string, string> EncodeErrors => new()
    {
        { "pb.encode('test.Nope', {})", "bad argument #1 to 'encode' (type 'test.Nope' does not exists)" },
        { "pb.encode()", "bad argument #1 to 'encode' (string/buffer/slice expected, got no value)" },
        { "pb.encode('test.All')", "bad argument #2 to 'encode' (table expected, got no value)" },
        { "pb.encode('test.All', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.encode('test.All', { i32 = {} })", "bad argument #2 to 'encode' (number expected for field 'i32', got table)" },
        { "pb.encode('test.All', { i32 = 1.5 })", "integer format error: '1.5'" },
        { "pb.encode('test.All', { i64 = 'x' })", "integer format error: 'x'" },
        { "pb.encode('test.All', { i32 = 2^63 })", "integer format error: '9.2233720368548e+18'" },
        { "pb.encode('test.All', { str = 5 })", "bad argument #2 to 'encode' (string expected for field 'str', got number)" },
        { "pb.encode('test.All', { db = 'x' })", "bad argument #2 to 'encode' (number expected for field 'db', got string)" },
        { "pb.encode('test.All', { inner = 5 })", "bad argument #2 to 'encode' (table expected at field 'inner', got number)" },
        { "pb.encode('test.All', { inner = { id = true } })", "bad argument #2 to 'encode' (number expected for field 'id', got boolean)" },
        { "pb.encode('test.All', { kind = 'KIND_Z' })", "bad argument #2 to 'encode' (can not encode unknown enum 'KIND_Z' at field 'kind')" },
        { "pb.encode('test.All', { kind = true })", "bad argument #2 to 'encode' (number/string expected at field 'kind', got boolean)" },
        { "pb.encode('test.All', { packed = 5 })", "bad argument #2 to 'encode' (table expected at field 'packed', got number)" },
        { "pb.encode('test.All', { inners = { 5 } })", "bad argument #2 to 'encode' (table expected at field 'inners', got number)" },
        { "pb.encode('test.All', { counts = { k = 'v' } })", "integer format error: 'v'" },
        { "pb.encode('test.All', { counts = { [1] = 2 } })", "bad argument #2 to 'encode' (string expected for field 'key', got number)" },
        { "local n = {} n.child = n pb.encode('test.Node', n)", "message too many levels (more than 100 nested messages)" },
    };

    [Theory]
    [MemberData(nameof(EncodeErrors))]
    public void Wrong_values_raise_the_library_messages_after_the_caller_position(string code, string message)
    {
        string error = ErrorOf(code);
        Assert.Equal("DoString:1: " + message, error);
        Assert.Equal(0, Lua.StackTop);
    }
}
