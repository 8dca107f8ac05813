using Xunit;

namespace LuaBridge.Tests.Pb;

public class PbPackTests : PbTestBase
{
    [Theory]
    [InlineData("'test.Inner', 7, 'x'", "{ id = 7, tag = 'x' }")]
    [InlineData("'test.Inner', nil, 'x'", "{ tag = 'x' }")]
    [InlineData("'test.Inner'", "{}")]
    [InlineData("'old.Legacy', 1, 'a', { 1, 2 }", "{ a = 1, s = 'a', r = { 1, 2 } }")]
    [InlineData("'test.Choice', nil, 'x'", "{ text = 'x' }")]
    public void Pack_encodes_the_fields_in_field_number_order(string args, string table)
        => Assert.Equal(Run($"return hex(pb.encode({args.Split(',')[0]}, {table}))"), Run($"return hex(pb.pack({args}))"));

    [Fact]
    public void Pack_appends_to_a_buffer()
        => Assert.Equal("true 08011201610802", Run("""
            local b = require('pb.buffer').new()
            local r = pb.pack('test.Inner', b, 1, 'a')
            pb.pack('test.Inner', b, 2)
            return tostring(r == b) .. ' ' .. hex(b:result())
            """));

    [Theory]
    [InlineData("'test.Inner', unhex('0807120178')", "7 x")]
    [InlineData("unhex('0807120178'), 'test.Inner'", "7 x")]             // data first also works
    [InlineData("'test.Inner', ''", "0 ")]                                 // proto3: defaults
    [InlineData("'old.Legacy', unhex('0801180218031801')", "1 nil {2,3,1} nil nil")]
    [InlineData("'test.Choice', unhex('120178')", "0 x {id=0,tag=\"\"} 0 0")]   // every absent field gets its default
    public void Unpack_gives_one_value_per_field_in_field_number_order(string args, string expected)
        => Assert.Equal(expected, Run($"""
            local r = table.pack(pb.unpack({args}))
            local n = math.min(r.n, 5)
            for i = 1, n do r[i] = type(r[i]) == 'table' and dump(r[i]):gsub('%[%d+%]=', '') or tostring(r[i]) end
            return table.concat(r, ' ', 1, n)
            """));

    [Fact]
    public void Unpack_counts_every_field_of_the_type()
        => Assert.Equal("23 16", Run("return select('#', pb.unpack('test.All', '')) .. ' ' .. select('#', pb.unpack('old.Legacy', ''))"));

    [Fact]
    public void Unpack_with_use_default_values_fills_proto2_defaults()
    {
        Lua.DoString("pb.option 'use_default_values'");
        Assert.Equal("5 hi {} nil HIGH", Run("""
            local a, s, r, z, level = pb.unpack('old.Legacy', '')
            return table.concat({ a, s, dump(r), tostring(z), level }, ' ')
            """));
    }

    [Theory]
    [InlineData("pb.pack('test.Nope')", "bad argument #1 to 'pack' (type 'test.Nope' does not exists)")]
    [InlineData("pb.pack('test.Inner', 'x')", "integer format error: 'x'")]
    [InlineData("pb.unpack('test.Nope', '')", "bad argument #1 to 'unpack' (type 'test.Nope' does not exists)")]
    [InlineData("pb.unpack('test.Inner', {})", "bad argument #2 to 'unpack' (string/buffer/slice expected, got table)")]
    public void Pack_and_unpack_refuse_bad_arguments(string code, string message)
        => Assert.Equal("DoString:1: " + message, ErrorOf(code));
}
