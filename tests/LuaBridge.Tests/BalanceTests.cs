using Xunit;

namespace LuaBridge.Tests;

/// <summary>Every call form, 100,000 times: the stack, the registry and the object table come back level.</summary>
public class BalanceTests : LuaTestBase
{
    public BalanceTests() : this(false) { }

    protected BalanceTests(bool luaWrappers) : base(luaWrappers) { }

    private const int N = 100_000;

    private int LiveRegistryRefs() => Eval<int>("local r, n = debug.getregistry(), 0 for i = 1, #r do if math.type(r[i]) == nil then n = n + 1 end end return n");

    public static TheoryData<string> Forms => new()
    {
        "function.Call(table, float)", "function.Invoke<int,int,int>", "function.Call throwing", "global.Invoke",
        "table.InvokeMethod", "table.Get/Set", "lua→bound method", "lua→bound throwing under pcall",
        "lua→property", "delegate from lua", "lua→csharp callback arguments", "DoString",
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Call_form_is_balanced_after_100000_calls(string form)
    {
        Lua.DoString("""
            obj = { n = 0 }
            function obj:Tick(dt) self.n = self.n + 1 end
            function update(t, dt) t.n = t.n + 1 end
            function add(a, b) return a + b end
            function fail() error('x') end
            widget = test.Widget()
            events = test.Events()
            """);
        using var update = Lua.GetGlobal<LuaFunction>("update")!;
        using var add = Lua.GetGlobal<LuaFunction>("add")!;
        using var fail = Lua.GetGlobal<LuaFunction>("fail")!;
        using var obj = Lua.GetGlobal<LuaTable>("obj")!;
        Run(form, update, add, fail, obj, 10); // warm caches before measuring
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.DrainReleasedReferences();
        Lua.CollectGarbage();
        int refs = LiveRegistryRefs();
        int objects = Lua.Objects.LiveCount;

        Run(form, update, add, fail, obj, N);

        Assert.Equal(0, Lua.StackTop);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.DrainReleasedReferences();
        Lua.CollectGarbage();
        Assert.Equal(refs, LiveRegistryRefs());
        Assert.True(Lua.Objects.LiveCount <= objects, $"objects {Lua.Objects.LiveCount} > {objects}");
    }

    private void Run(string form, LuaFunction update, LuaFunction add, LuaFunction fail, LuaTable obj, int n)
    {
        switch (form)
        {
            case "function.Call(table, float)":
                for (int i = 0; i < n; i++)
                {
                    update.Call(obj, 0.016f);
                }

                Assert.True(obj.RawGet<int>("n") >= n);
                break;
            case "function.Invoke<int,int,int>":
                for (int i = 0; i < n; i++)
                {
                    Assert.Equal(i + 1, add.Invoke<int, int, int>(i, 1));
                }

                break;
            case "function.Call throwing":
                for (int i = 0; i < n; i++)
                {
                    Assert.Throws<LuaException>(() => fail.Call());
                }

                break;
            case "global.Invoke":
                for (int i = 0; i < n; i++)
                {
                    Lua.InvokeGlobal<int, int, int>("add", i, 2);
                }

                break;
            case "table.InvokeMethod":
                for (int i = 0; i < n; i++)
                {
                    obj.CallMethod("Tick", 0.5);
                }

                break;
            case "table.Get/Set":
                for (int i = 0; i < n; i++)
                {
                    obj.Set("k", obj.Get<int>("k") + 1);
                }

                break;
            case "lua→bound method":
                Lua.DoString($"local w, s = widget, 0 for i = 1, {n} do s = s + w:Add(i, 1) end");
                break;
            case "lua→bound throwing under pcall":
                Lua.DoString($"local w = widget for i = 1, {n} do assert(not pcall(w.Throw, w, 'x')) end");
                break;
            case "lua→property":
                Lua.DoString($"local w = widget for i = 1, {n} do w.Name = w.Name end");
                break;
            case "delegate from lua":
                Lua.DoString($"local e, f = events, function(a, b) return a + b end for i = 1, {n} do e:Apply(f, i, 1) end");
                break;
            case "lua→csharp callback arguments":
                Lua.DoString($"local w, f = widget, function(x) return x end for i = 1, {n} do w:CallBack(f, i) w:ReadField(obj, 'n') end");
                break;
            case "DoString":
                for (int i = 0; i < n / 10; i++)
                {
                    Lua.DoString("local x = 1");
                }

                break;
        }
    }
}

public sealed class BalanceTestsWithLuaWrappers : BalanceTests
{
    public BalanceTestsWithLuaWrappers() : base(true) { }
}
