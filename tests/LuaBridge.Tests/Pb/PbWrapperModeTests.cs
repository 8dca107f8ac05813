using Xunit;

namespace LuaBridge.Tests.Pb;

/// <summary>Where the raising trampoline is missing, pb's functions go through a Lua wrapper: the same results and errors.</summary>
public class PbWrapperModeTests() : PbTestBase(luaWrappers: true)
{
    [Theory]
    [InlineData("pb.encode('test.All', { str = 5 })", "DoString:1: bad argument #2 to 'encode' (string expected for field 'str', got number)")]
    [InlineData("pb.decode('test.All', '\\0')", "DoString:1: invalid field number 0 at offset 2")]
    [InlineData("pb.option('x')", "DoString:1: bad argument #1 to 'option' (invalid option 'x')")]
    [InlineData("require('pb.slice').new('ab'):leave(3)", "DoString:1: bad argument #2 to 'leave' (level (3) exceed max level 1)")]
    public void Errors_read_the_same(string code, string message)
        => Assert.Equal(message, ErrorOf(code));

    [Fact]
    public void Errors_from_hooks_pass_through_unchanged()
    {
        Lua.DoString("""
            pb.option 'enable_hooks'
            pb.hook('test.Inner', function() error({ code = 3 }) end)
            """);
        Assert.Equal("3", Run("local ok, e = pcall(pb.decode, 'test.Inner', '') return e.code"));
        Lua.DoString("pb.hook('test.Inner', function() error('plain') end)");
        Assert.Equal("DoString:1: plain", ErrorOf("pb.decode('test.Inner', '')"));
    }

    [Fact]
    public void Every_result_comes_back()
    {
        Assert.Equal("3 7 0", Run("return select('#', pb.type('test.All')) .. ' ' .. select('#', pb.field('test.Choice', 'num')) .. ' ' .. select('#', pb.option('enum_as_name'))"));
        Assert.Equal("0801 7 x", Run("local a, b = pb.unpack('test.Inner', unhex('0807120178')) return hex(pb.encode('test.Inner', { id = 1 })) .. ' ' .. a .. ' ' .. b"));
    }
}
