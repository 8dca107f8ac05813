using Xunit;

namespace LuaBridge.Tests;

/// <summary>The per-frame paths allocate nothing on the managed heap once warm (bytes, not time).</summary>
public class AllocationTests : LuaTestBase
{
    [LuaClass("alloc.Echo")]
    public sealed class Echo
    {
        public string Last = "";
        public double Add(double a, double b) => a + b;
        public string Name(string s) => Last = s;
        public Echo Self(Echo other) => other;
        public int Count { get; set; }
    }

    public AllocationTests() => Lua.Binder.Bind(typeof(Echo));

    private static long AllocatedBy(Action action)
    {
        action(); // warm: JIT, caches, first-use statics
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Csharp_to_lua_calls_do_not_allocate()
    {
        Lua.DoString("state = { n = 0 } function update(t, dt) t.n = t.n + dt end function add(a, b) return a + b end function name(s) return s end");
        using var update = Lua.GetGlobal<LuaFunction>("update")!;
        using var add = Lua.GetGlobal<LuaFunction>("add")!;
        using var name = Lua.GetGlobal<LuaFunction>("name")!;
        using var state = Lua.GetGlobal<LuaTable>("state")!;
        Assert.Equal(0, AllocatedBy(() => { for (int i = 0; i < 1000; i++) { update.Call(state, 0.016f); } }));
        Assert.Equal(0, AllocatedBy(() => { for (int i = 0; i < 1000; i++) { add.Invoke<int, int, int>(i, 1); } }));
        Assert.Equal(0, AllocatedBy(() => { for (int i = 0; i < 1000; i++) { name.Invoke<string, string>("player"); } }));
    }

    [Theory]
    [InlineData("local e = obj for i = 1, 1000 do e:Add(i, 0.5) end")]
    [InlineData("local e = obj for i = 1, 1000 do e:Name('player') end")]
    [InlineData("local e = obj for i = 1, 1000 do e:Self(e) end")]
    [InlineData("local e = obj for i = 1, 1000 do e.Count = e.Count + 1 end")]
    public void Lua_to_csharp_calls_with_numbers_strings_and_objects_do_not_allocate(string loop)
    {
        Lua.DoString("obj = alloc.Echo()");
        using var f = Lua.LoadString(loop);
        Assert.Equal(0, AllocatedBy(() => f.Call()));
    }
}
