using LuaBridge.Libraries;
using Xunit;

namespace LuaBridge.Tests.Pb;

public class PbStateTests : PbTestBase
{
    [Fact]
    public void A_new_state_starts_empty_and_the_old_one_comes_back_whole()
    {
        Lua.DoString("pb.option 'enum_as_value'");
        Assert.Equal("userdata nil KIND_B .test.Inner 2", Run("""
            local old = pb.state(nil)
            local empty = tostring((pb.type('test.Inner')))
            assert(pb.load(schemas))
            local name = pb.decode('test.All', unhex('6002')).kind
            pb.state(old)
            return table.concat({ type(old), empty, name, pb.type('test.Inner'), pb.decode('test.All', unhex('6002')).kind }, ' ')
            """));
    }

    [Fact]
    public void State_returns_the_state_it_replaces()
        => Assert.Equal("true true true", Run("""
            local a = pb.state()
            local b = pb.state(nil)
            local fresh = pb.state()
            local c = pb.state(a)
            return tostring(a == b) .. ' ' .. tostring(c == fresh) .. ' ' .. tostring(pb.state() == a)
            """));

    [Fact]
    public void Every_opening_of_pb_in_a_lua_state_shares_the_types()
    {
        using var other = PbLibrary.Open(Lua);
        Lua.SetGlobal("other", other);
        Assert.Equal(".test.Inner true", Run("return other.type('test.Inner') .. ' ' .. tostring(require('pb') == pb)"));
        Lua.DoString("other.clear()");
        Assert.Equal("nil", Run("return tostring((pb.type('test.Inner')))"));
    }

    [Fact]
    public void Dropped_states_are_collected_and_their_tables_released()
    {
        long before = Lua.MemoryBytes;
        Lua.DoString("""
            for i = 1, 200 do
              pb.state(nil)
              assert(pb.load(schemas))
              pb.option 'use_default_metatable'
              pb.defaults('test.All')
              pb.hook('test.Inner', function() end)
            end
            collectgarbage() collectgarbage()
            """);
        Lua.CollectGarbage();
        long after = Lua.MemoryBytes;
        Assert.True(after - before < 500_000, $"{after - before} bytes kept by 200 dropped states");
        Assert.Equal("7", Run("return pb.decode('test.Inner', unhex('0807')).id"));
    }
}
