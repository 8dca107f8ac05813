using LuaBridge.Binding;
using Xunit;

namespace LuaBridge.Tests;

/// <summary>Binding reads signatures only; a member's invoker is compiled when scripts first call it.</summary>
public class LazyCompileTests : LuaTestBase
{
    // Bound by the lazy test alone: invokers are shared by every state, so nothing else may call these.
    public sealed class Probe
    {
        public int Called() => 1;
        public int NeverCalled() => 2;
        public int Overloaded(int a) => a;
        public string Overloaded(string a) => a;
    }

    private Overload[] Group(string name) => Lua.Callables.OfType<OverloadCallable>().Single(c => c.Name == name).Overloads.ToArray();

    [Fact]
    public void Only_the_members_scripts_call_get_compiled()
    {
        Lua.Binder.Bind(typeof(Probe), "lazy.Probe");
        Assert.False(Group("lazy.Probe:Called")[0].IsCompiled);
        Assert.Equal(3, Eval<int>("local p = lazy.Probe() return p:Called() + p:Called() + p:Called() - p:Called() + p:Called()"));
        Assert.True(Group("lazy.Probe:Called")[0].IsCompiled);
        Assert.False(Group("lazy.Probe:NeverCalled")[0].IsCompiled);
        Assert.Equal("x", Eval<string>("return lazy.Probe():Overloaded('x')"));
        Assert.Equal([false, true], Group("lazy.Probe:Overloaded").Select(o => o.IsCompiled).OrderBy(c => c));
    }

    [Fact]
    public void Compile_all_compiles_every_bound_member()
    {
        int n = Lua.Binder.CompileAll();
        Assert.True(n > 20, n.ToString());
        Assert.All(Lua.Callables.OfType<OverloadCallable>().SelectMany(c => c.Overloads), o => Assert.True(o.IsCompiled, o.Signature));
        Assert.Equal("Widget w", Eval<string>("return test.Widget('w'):Describe()"));
    }
}
