using Xunit;

namespace LuaBridge.Tests.Pb;

/// <summary>pb.buffer, pb.slice, pb.conv, pb.io and the hex helpers.</summary>
public class PbWireModuleTests : PbTestBase
{
    public PbWireModuleTests()
        => Lua.DoString("buffer = require 'pb.buffer' slice = require 'pb.slice' conv = require 'pb.conv' pbio = require 'pb.io'");

    [Theory]
    [InlineData("'v', 1", "01")]
    [InlineData("'v', 300", "AC02")]
    [InlineData("'v', -1", "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("'v', '#0x10'", "10")]
    [InlineData("'d', 1", "01000000")]
    [InlineData("'q', 1", "0100000000000000")]
    [InlineData("'s', 'ab'", "026162")]
    [InlineData("'c', 'ab'", "6162")]
    [InlineData("'i', -1", "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("'u', -1", "FFFFFFFF0F")]
    [InlineData("'j', -1", "01")]
    [InlineData("'J', -2", "03")]
    [InlineData("'I', '#-1'", "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("'U', 5", "05")]
    [InlineData("'x', -1", "FFFFFFFF")]
    [InlineData("'y', -2", "FEFFFFFF")]
    [InlineData("'X', 1", "0100000000000000")]
    [InlineData("'Y', -1", "FFFFFFFFFFFFFFFF")]
    [InlineData("'f', 1.5", "0000C03F")]
    [InlineData("'F', 1", "000000000000F03F")]
    [InlineData("'b', true", "01")]
    [InlineData("'b', nil", "00")]
    [InlineData("'t', 'hi'", "026869")]
    [InlineData("'vvv', 1, 2, 3", "010203")]
    [InlineData("'(vv)', 1, 2", "020102")]
    [InlineData("'v(v(s))', 8, 1, 'ab'", "08" + "05" + "01" + "03026162")]
    [InlineData("'vs', 10, buffer.new('z')", "0A017A")]
    public void Buffer_pack_writes_each_format(string args, string hexBytes)
    {
        Assert.Equal(hexBytes, Run($"return hex(buffer.pack({args}))"));
        Assert.Equal(hexBytes, Run($"local b = buffer.new() b:pack({args}) return hex(b:result())"));
    }

    [Fact]
    public void Buffer_pack_hash_inserts_a_length_at_an_offset()
        => Assert.Equal("05020102", Run("local b = buffer.new() b:pack('v', 5) b:pack('vv', 1, 2) b:pack('#', 1) return hex(b:result())"));

    [Fact]
    public void Buffers_hold_data_and_report_it()
    {
        Assert.Equal("3 616263 6263 61 62 63 true", Run("""
            local b = buffer.new('a', 'bc')
            return table.concat({ #b, hex(b:result()), hex(b:result(2)), b:tohex(1, 3), tostring(buffer.result(b, -1) == 'c') }, ' ')
            """));
        Assert.Equal("78 797A 0 true", Run("""
            local b = buffer('x')
            local r = b:reset('y', 'z')
            local hexes = hex(buffer.new('x'):result()) .. ' ' .. hex(b:result())
            b:delete()
            return hexes .. ' ' .. #b .. ' ' .. tostring(r == b)
            """));
        Assert.StartsWith("pb.Buffer: 0x", Run("return tostring(buffer.new())"));
        Assert.Equal("true", Run("return tostring(getmetatable(buffer.new()) == buffer)"));
    }

    [Theory]
    [InlineData("buffer.pack('z')", "bad argument #1 to 'pack' (invalid formater: 'z')")]
    [InlineData("buffer.pack('(v', 1)", "bad argument #2 to 'pack' (unmatch '(' in format)")]
    [InlineData("buffer.pack('v)', 1)", "bad argument #1 to 'pack' (unexpected ')' in format)")]
    [InlineData("buffer.pack('v', {})", "bad argument #2 to 'pack' (number/string expected, got table)")]
    [InlineData("buffer.pack('s', 1)", "bad argument #2 to 'pack' (string/buffer/slice expected, got number)")]
    [InlineData("buffer.pack('t', 1)", "bad argument #2 to 'pack' (string expected for type 'string', got number)")]
    [InlineData("buffer.pack('f', 'x')", "bad argument #2 to 'pack' (number expected for type 'float', got string)")]
    [InlineData("buffer.pack('S', 'x')", "bad argument #2 to 'pack' (unknown type message)")]
    [InlineData("buffer.pack('#', 5)", "encode bytes fail")]
    [InlineData("buffer.reset(5)", "bad argument #1 to 'reset' (pb.Buffer expected, got number)")]
    [InlineData("buffer.new({})", "bad argument #1 to 'new' (string/buffer/slice expected, got table)")]
    public void Buffer_errors_read_as_the_library_words_them(string code, string message)
        => Assert.Equal("DoString:1: " + message, ErrorOf(code));

    [Fact]
    public void A_slice_reads_values_with_formats_and_steps_into_nested_messages()
    {
        // test.All { i32 = 150, inner = { id = 7, tag = "ab" }, str = "z" }
        Lua.SetGlobal("bytes", Convert.FromHexString("089601" + "7A017A" + "8A0106" + "0807" + "12026162"));
        Assert.Equal("8 150 122 z 138 2 | 8 7 18 ab nil | 2 1", Run("""
            local s = slice.new(bytes)
            local t1, v1, t2, str, t3 = s:unpack('vvvsv')
            local level = s:enter():level()
            local a, b, c, d, e = s:unpack('vvvs')
            local after = s:unpack('v')
            local _, back = s:leave()
            return table.concat({ t1, v1, t2, str, t3, level, '|', a, b, c, d, tostring(after), '|', level, back }, ' ')
            """));
    }

    [Fact]
    public void Slice_positions_move_with_at_star_and_plus()
        => Assert.Equal("1 1 2 1 2 3 4 2", Run("""
            local s = slice.new(unhex('010203'))
            local p0, v1, p1 = s:unpack('@v@')
            local again, p2 = s:unpack('*v@', 1)
            local third, p3 = s:unpack('+v@', 1)
            return table.concat({ p0, v1, p1, again, p2, third, p3, #slice.new(unhex('010203'), 2) }, ' ')
            """));

    [Fact]
    public void Slices_view_ranges_report_levels_and_give_nil_past_the_end()
    {
        Assert.Equal("2 1 3 | 1 1 3 | 2 3 | 02 03 | nil", Run("""
            local s = slice.new(unhex('010203'), 2)
            local p, i, j = s:level(1)
            local bp, bi, bj = s:level(0)
            local n = #s
            local first = s:unpack('v')
            local rest = s:result()
            s:unpack('v')
            return table.concat({ p, i, j, '|', bp, bi, bj, '|', n, first + 1, '|', hex(string.char(first)), hex(rest), '|', tostring(s:unpack('v')) }, ' ')
            """));
        Assert.StartsWith("pb.Slice: 0x", Run("return tostring(slice.new('x'))"));
        Assert.Equal("0 1 0", Run("local s = slice.new() return s:level() .. ' ' .. #slice.new('x') .. ' ' .. #s"));
        Assert.Equal("6263", Run("return hex(slice.new(slice.new('abcd', 2), 1, 2):result())"));
        Assert.Equal("7879", Run("local b = buffer.new('xy') local s = slice.new(b) b:reset('zz') return hex(s:result())"));
        Assert.Equal("AB 1", Run("return pb.tohex(slice('\\171')) .. ' ' .. select(2, slice.new('\\1'):reset('\\2\\3'):leave())"));
        Assert.Equal("2 nil", Run("return slice.unpack(unhex('02'), 'v') .. ' ' .. tostring(slice.unpack('', 'v'))"));
    }

    [Theory]
    [InlineData("slice.new(unhex('FF')):unpack('v')", "invalid varint value at offset 1")]
    [InlineData("slice.new(unhex('0102')):unpack('d')", "invalid fixed32 value at offset 1")]
    [InlineData("slice.new(unhex('05')):unpack('s')", "invalid bytes value at offset 1")]
    [InlineData("slice.new('ab'):unpack('c', 3)", "invalid sub string at offset 1")]
    [InlineData("slice.new('ab'):unpack('c')", "bad argument #1 to 'unpack' (format argument exceed)")]
    [InlineData("slice.new('ab'):unpack('z')", "bad argument #1 to 'unpack' (invalid formater: 'z')")]
    [InlineData("slice.new(unhex('05')):enter()", "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("slice.new('ab'):leave(3)", "bad argument #2 to 'leave' (level (3) exceed max level 1)")]
    [InlineData("slice.level(5)", "bad argument #1 to 'level' (pb.Slice expected, got number)")]
    public void Slice_errors_read_as_the_library_words_them(string code, string message)
        => Assert.Equal("DoString:1: " + message, ErrorOf(code));

    [Fact]
    public void A_slice_decodes_and_loads_as_data()
        => Assert.Equal("7 true", Run("""
            local s = slice.new(unhex('FF0807'), 2)
            local m = pb.decode('test.Inner', s)
            return m.id .. ' ' .. tostring((pb.load(slice.new(''))))
            """));

    [Theory]
    [InlineData("encode_int32(-1)", "-1")]
    [InlineData("decode_int32(4294967295)", "-1")]
    [InlineData("encode_uint32(-1)", "4294967295")]
    [InlineData("decode_uint32(-1)", "4294967295")]
    [InlineData("encode_sint32(-1)", "1")]
    [InlineData("encode_sint32(1)", "2")]
    [InlineData("decode_sint32(3)", "-2")]
    [InlineData("encode_sint64(-2)", "3")]
    [InlineData("encode_sint64(math.mininteger)", "-1")]
    [InlineData("decode_sint64(-1)", "-9223372036854775808")]
    [InlineData("decode_sint64('#4')", "2")]
    [InlineData("encode_float(1.5)", "1069547520")]
    [InlineData("decode_float(1069547520)", "1.5")]
    [InlineData("encode_double(1)", "4607182418800017408")]
    [InlineData("decode_double(4607182418800017408)", "1.0")]
    [InlineData("decode_double('#0x3FF0000000000000')", "1.0")]
    public void Conv_converts_integers_of_the_wire_format(string call, string expected)
        => Assert.Equal(expected, Run($"return tostring(conv.{call})"));

    [Fact]
    public void Conv_follows_the_int64_option_and_refuses_non_numbers()
    {
        Lua.DoString("pb.option 'int64_as_string'");
        Assert.Equal("#4607182418800017408", Run("return conv.encode_double(1)"));
        Assert.Equal("DoString:1: bad argument #1 to 'encode_int32' (number/string expected, got table)", ErrorOf("conv.encode_int32({})"));
        Assert.Equal("DoString:1: bad argument #1 to 'encode_float' (number expected, got no value)", ErrorOf("conv.encode_float()"));
    }

    [Theory]
    [InlineData("pb.tohex('\\1\\171')", "01 AB")]
    [InlineData("pb.tohex('abc', 2)", "62 63")]
    [InlineData("pb.tohex('abc', -1)", "63")]
    [InlineData("pb.tohex('abc', 2, 1)", "")]
    [InlineData("pb.tohex('')", "")]
    [InlineData("hex(pb.fromhex('01 ab'))", "01AB")]
    [InlineData("hex(pb.fromhex('0g1-2'))", "01")]
    [InlineData("hex(pb.fromhex('abc'))", "AB")]
    [InlineData("pb.result('abcd', 2, 3)", "bc")]
    [InlineData("pb.result('abcd', -2)", "cd")]
    [InlineData("pb.result('abcd', 3, 2)", "")]
    public void Hex_and_result_take_ranges_like_string_sub(string call, string expected)
        => Assert.Equal(expected, Run($"return {call}"));

    [Fact]
    public void Io_dumps_and_reads_files_in_binary()
    {
        string path = Path.Combine(Path.GetTempPath(), $"pb-io-{Guid.NewGuid():N}.bin");
        Lua.SetGlobal("path", path);
        try
        {
            Assert.Equal("true 00FF0801 true", Run("""
                local ok = pbio.dump(path, '\0\255', buffer.new(pb.encode('test.Inner', { id = 1 })))
                return tostring(ok) .. ' ' .. hex(pbio.read(path)) .. ' ' .. tostring(pbio.write())
                """));
            Assert.Equal(new byte[] { 0, 255, 8, 1 }, File.ReadAllBytes(path));
            Assert.Equal($"nil {path}.none: No such file or directory 2", Run("local a, b, c = pbio.read(path .. '.none') return tostring(a) .. ' ' .. b .. ' ' .. c"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
