using System.Runtime.CompilerServices;
using Xunit;

namespace LuaBridge.Tests;

public class ReferenceTests : LuaTestBase
{
    /// <summary>Live registry references: freed slots hold integers (the free list), live ones our values.</summary>
    private int RegistrySize() => Eval<int>("local r, n = debug.getregistry(), 0 for i = 1, #r do if math.type(r[i]) == nil then n = n + 1 end end return n");

    [Fact]
    public void The_same_function_twice_gives_equal_references_with_equal_hashes()
    {
        Lua.DoString("function f() end g = function() end t = {}");
        using var a = Lua.GetGlobal<LuaFunction>("f")!;
        using var b = Lua.GetGlobal<LuaFunction>("f")!;
        using var c = Lua.GetGlobal<LuaFunction>("g")!;
        using var t1 = Lua.GetGlobal<LuaTable>("t")!;
        using var t2 = Lua.DoString<LuaTable>("return t")!;
        Assert.NotSame(a, b);
        Assert.NotEqual(a.RegistrySlot, b.RegistrySlot);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, c);
        Assert.Equal(t1, t2);
        Assert.Equal(t1.GetHashCode(), t2.GetHashCode());
        Assert.False(a.Equals(t1));
        var set = new HashSet<LuaReference> { a, b, c };
        Assert.Equal(2, set.Count);
    }

    [Fact]
    public void A_slot_disposes_what_it_replaces_but_not_the_same_value_or_the_running_one()
    {
        LuaTable a = Lua.NewTable(), b = Lua.NewTable(), running = Lua.NewTable();
        LuaTable? slot = null;
        LuaSlot.Replace(ref slot, a);
        LuaSlot.Replace(ref slot, a);
        Assert.True(a.IsAlive);
        LuaSlot.Replace(ref slot, b);
        Assert.False(a.IsAlive);
        Assert.Same(b, slot);
        slot = running;
        LuaSlot.Replace(ref slot, b, keep: running);
        Assert.True(running.IsAlive);
        LuaSlot.Dispose(ref slot);
        Assert.Null(slot);
        Assert.False(b.IsAlive);
        running.Dispose();
    }

    [Fact]
    public void Dispose_is_idempotent_and_keeps_other_references_alive()
    {
        Lua.DoString("function f() return 1 end");
        var a = Lua.GetGlobal<LuaFunction>("f")!;
        var b = Lua.GetGlobal<LuaFunction>("f")!;
        int before = RegistrySize();
        a.Dispose();
        a.Dispose();
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Equal(1, b.Invoke<int>());
        Assert.Equal(before - 1, RegistrySize());
        Assert.Throws<ObjectDisposedException>(() => a.Call());
        Assert.NotEqual(a, b);
        b.Dispose();
    }

    [Fact]
    public void References_die_with_their_state_and_dispose_after_close_is_harmless()
    {
        var state = new LuaState();
        state.DoString("function f() end t = {}");
        var f = state.GetGlobal<LuaFunction>("f")!;
        var t = state.GetGlobal<LuaTable>("t")!;
        int hash = f.GetHashCode();
        state.Close();
        Assert.False(state.IsOpen);
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        Assert.Equal(hash, f.GetHashCode());
        f.Dispose();
        f.Dispose();
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => state.DoString("return 1"));
        state.Close();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropReferences(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _ = Lua.GetGlobal<LuaFunction>("f");
        }
    }

    [Fact]
    public void Dropped_references_are_released_by_the_finaliser_queue_on_drain()
    {
        Lua.DoString("function f() end");
        Lua.DrainReleasedReferences();
        int before = RegistrySize();
        DropReferences(50);
        Assert.Equal(before + 50, RegistrySize());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(50, Lua.ReleasedQueueLength);
        Assert.Equal(before + 50, RegistrySize()); // nothing touched the state off the main thread
        Lua.DrainReleasedReferences();
        Assert.Equal(before, RegistrySize());
    }

    [Fact]
    public void Tables_read_and_write_fields_and_arrays()
    {
        using var t = Lua.DoString<LuaTable>("return setmetatable({ 10, 20, 30, name = 'n' }, { __index = function(_, k) return 'dflt_' .. k end })")!;
        Assert.Equal("n", t.Get<string>("name"));
        Assert.Equal("dflt_zz", t.Get<string>("zz"));
        Assert.Null(t.RawGet<string>("zz"));
        t.Set("x", 5);
        t.Set(4, 40);
        Assert.Equal(5, t.RawGet<int>("x"));
        var list = new List<long>();
        t.ReadArray(list);
        Assert.Equal([10L, 20, 30, 40], list);
        Assert.Equal(4, t.Length);
        using var sub = Lua.NewTable();
        t.Set("sub", sub);
        Assert.Equal(sub, t.Get<LuaTable>("sub"));
        Assert.Equal("a", Eval<string>("local t = {} return 'a'"));
    }

    [Fact]
    public void Metamethod_errors_in_table_access_surface_as_exceptions()
    {
        using var t = Lua.DoString<LuaTable>("return setmetatable({}, { __index = function() error('no such key') end, __newindex = function() error('read only') end })")!;
        Assert.Contains("no such key", Assert.Throws<LuaException>(() => t.Get<int>("k")).Message);
        Assert.Contains("read only", Assert.Throws<LuaException>(() => t.Set("k", 1)).Message);
    }

    [Fact]
    public void Calls_on_functions_and_table_methods_return_typed_results()
    {
        Lua.DoString("""
            obj = { n = 2 }
            function obj:Scale(x) return self.n * x end
            function obj.Plain(a, b) return a .. b end
            function add(a, b) return a + b end
            """);
        using var obj = Lua.GetGlobal<LuaTable>("obj")!;
        Assert.Equal(14, obj.InvokeMethod<int, long>("Scale", 7));
        Assert.Equal("ab", obj.InvokeField<string, string, string>("Plain", "a", "b"));
        Assert.Equal(7.5, Lua.InvokeGlobal<double, double, double>("add", 3, 4.5));
        Assert.Equal(0, Lua.InvokeGlobal<int, int, int>("missing", 1, 2));
        Assert.Throws<LuaException>(() => Lua.InvokeGlobal<int, int, int>("missing", 1, 2, reportMissing: true));
        using var f = Lua.GetGlobal<LuaFunction>("add")!;
        using (var call = f.BeginCall())
        {
            call.Push(2);
            call.Push(0.5);
            Assert.Equal(2.5, call.Invoke<double>());
        }
        var results = f.CallDynamic(2L, 3L);
        Assert.Equal(5L, Assert.IsType<long>(Assert.Single(results)));
        Assert.Equal(42, Lua.DoString<int>("return 42"));

        var sum = f.ToDelegate<Func<long, long, long>>();
        Assert.Equal(9, sum(4, 5));
        Lua.SetGlobal("sum", sum);
        Assert.True(Eval<bool>("return sum == add"));
        var broken = Lua.DoString<LuaFunction>("return function() error('from delegate') end")!.ToDelegate<Action>();
        Assert.Contains("from delegate", Assert.Throws<LuaException>(broken).Message);
    }
}
