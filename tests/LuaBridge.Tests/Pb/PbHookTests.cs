using Xunit;

namespace LuaBridge.Tests.Pb;

public class PbHookTests : PbTestBase
{
    [Fact]
    public void Decode_hooks_run_after_a_message_is_decoded_once_enabled()
    {
        Lua.DoString("pb.hook('test.Inner', function(t) t.seen = true end)");
        Assert.Equal("nil", Run("return tostring(pb.decode('test.All', unhex('8A01020801')).inner.seen)"));
        Lua.DoString("pb.option 'enable_hooks'");
        Assert.Equal("true 1", Run("local m = pb.decode('test.All', unhex('8A01020801')) return tostring(m.inner.seen) .. ' ' .. m.inner.id"));
        Assert.Equal("true", Run("return tostring(pb.decode('test.Inner', '').seen)"));
        Lua.DoString("pb.option 'disable_hooks'");
        Assert.Equal("nil", Run("return tostring(pb.decode('test.Inner', '').seen)"));
    }

    [Fact]
    public void A_decode_hook_result_replaces_the_message_and_enum_hooks_see_each_value()
    {
        Lua.DoString("""
            pb.option 'enable_hooks'
            Point = {}
            pb.hook('test.Inner', function(t) return setmetatable({ n = t.id }, Point) end)
            pb.hook('test.Kind', function(v) return v == 'KIND_A' and 'a' or nil end)
            """);
        Assert.Equal("true 5 true 2 a KIND_B a", Run("""
            local m = pb.decode('test.All', unhex('8A01020805' .. '9201020802' .. '6001' .. 'BA0102' .. '0201'))
            return table.concat({ tostring(getmetatable(m.inner) == Point), m.inner.n, tostring(getmetatable(m.inners[1]) == Point),
              m.inners[1].n, m.kind, m.kinds[1], m.kinds[2] }, ' ')
            """));
    }

    [Fact]
    public void Hook_gets_sets_and_removes_returning_the_one_before()
        => Assert.Equal("nil true true nil", Run("""
            local f = function() end
            local a = pb.hook('test.Inner')
            local b = pb.hook('test.Inner', f)
            local c = pb.hook('test.Inner', nil)
            local d = pb.hook('test.Inner')
            return table.concat({ tostring(a), tostring(b == nil), tostring(c == f), tostring(d) }, ' ')
            """));

    [Fact]
    public void Encode_hooks_run_before_a_message_or_enum_value_is_encoded_once_enabled()
    {
        Lua.DoString("""
            pb.encode_hook('test.Inner', function(t) return { id = t.id * 2 } end)
            pb.encode_hook('test.Kind', function(v) if v == 'second' then return 2 end end)
            """);
        Assert.Contains("unknown enum 'second'", ErrorOf("pb.encode('test.All', { kind = 'second' })"));
        Lua.DoString("pb.option 'enable_enchooks'");
        Assert.Equal("6002" + "8A01020806" + "9201020802", Run("return hex(pb.encode('test.All', { inner = { id = 3 }, kind = 'second', inners = { { id = 1 } } }))"));
        Assert.Equal("0806", Run("return hex(pb.encode('test.Inner', { id = 3 }))"));
        Assert.Equal("1A04080A1002", Run("return hex(pb.encode('test.Maps', { kinds = { [10] = 'second' } }))"));
        Lua.DoString("pb.option 'disable_enchooks'");
        Assert.Equal("0803", Run("return hex(pb.encode('test.Inner', { id = 3 }))"));
    }

    [Fact]
    public void An_encode_hook_may_rewrite_the_map_it_is_walked_from()
    {
        Lua.DoString("""
            pb.option 'enable_enchooks'
            pb.encode_hook('test.Inner', function(t) local m = t.owner if m then for i = 1, 50 do m['k' .. i] = { id = i } end end return { id = t.id } end)
            """);
        Assert.Equal("1", Run("""
            local map = {}
            map.a = { id = 1, owner = map }
            local back = pb.decode('test.Maps', pb.encode('test.Maps', { inners = map }))
            local n = 0 for _ in pairs(back.inners) do n = n + 1 end
            return n
            """));
    }

    [Fact]
    public void Errors_raised_in_hooks_reach_the_caller_unchanged()
    {
        Lua.DoString("""
            pb.option 'enable_hooks' pb.option 'enable_enchooks'
            pb.hook('test.Inner', function() error('bad inner') end)
            pb.encode_hook('test.Inner', function() error({ code = 7 }) end)
            """);
        Assert.Equal("DoString:2: bad inner", ErrorOf("pb.decode('test.Inner', '')"));
        Assert.Equal("7", Run("local ok, e = pcall(pb.encode, 'test.Inner', {}) return e.code"));
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Hooks_may_call_pb_without_disturbing_the_outer_call()
    {
        Lua.DoString("""
            pb.option 'enable_hooks' pb.option 'enable_enchooks'
            pb.encode_hook('test.Inner', function(t) t.tag = pb.tohex(pb.encode('old.Legacy', { a = t.id, s = string.rep('x', 300) })):sub(1, 5) return t end)
            pb.hook('test.Inner', function(t) t.legacy = pb.decode('old.Legacy', pb.encode('old.Legacy', { a = t.id })).a return t end)
            """);
        Assert.Equal("08 07 7 08 07 1 1", Run("""
            local m = pb.decode('test.All', pb.encode('test.All', { inner = { id = 7 }, inners = { { id = 1 } }, i32 = 1 }))
            return table.concat({ m.inner.tag, m.inner.legacy, m.inners[1].tag:sub(1, 2) .. ' 07', m.inners[1].legacy, m.i32 }, ' ')
            """));
    }

    [Fact]
    public void A_hook_that_resets_the_slice_being_decoded_does_not_pull_the_bytes_away()
        => Assert.Equal("3 3 x", Run("""
            pb.option 'enable_hooks'
            local s = require('pb.slice').new(pb.encode('test.All', { inners = { { id = 1 }, { id = 2 }, { id = 3, tag = 'x' } } }))
            pb.hook('test.Inner', function(t) s:reset() collectgarbage() collectgarbage() local junk = {} for i = 1, 1000 do junk[i] = ('y'):rep(i) end end)
            local m = pb.decode('test.All', s)
            return #m.inners .. ' ' .. m.inners[3].id .. ' ' .. m.inners[3].tag
            """));
}
