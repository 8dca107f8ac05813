using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBridge;
using MoonSharp.Interpreter;

namespace Bench;

/// <summary>A bound class for the Lua → C# benchmarks.</summary>
[LuaClass("bench.Calc")]
[MoonSharpUserData]
public sealed class BenchCalc
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// Both directions of the Lua bridge side by side with raw KeraLua, NLua and MoonSharp.
/// C# → Lua: the per-frame call, a function taking (table, float). Lua → C#: a script loop calling an
/// instance method with two numbers, 1000 calls per invocation.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
// The machine is shared: the minimum shows the call itself, the mean what load adds to it.
[MinColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBench
{
    private const int LoopCalls = 1000;
    private const string UpdateSource = "function update(t, dt) t.n = t.n + dt end";

    private LuaState _bridge = null!;
    private LuaBridge.LuaFunction _bridgeUpdate = null!;
    private LuaTable _bridgeTable = null!;
    private LuaBridge.LuaFunction _bridgeLoop = null!;

    private Lua _raw = null!;
    private int _rawUpdateRef, _rawTableRef, _rawLoopRef;
    private KeraLua.LuaFunction _rawAdd = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaUpdate = null!;
    private NLua.LuaTable _nluaTable = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    private Script _moon = null!;
    private DynValue _moonUpdate = null!;
    private DynValue _moonTable = null!;
    private DynValue _moonLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bridge = new LuaState();
        _bridge.Binder.Bind(typeof(BenchCalc));
        _bridge.DoString(UpdateSource + " state = { n = 0 } obj = bench.Calc()");
        _bridgeUpdate = _bridge.GetGlobal<LuaBridge.LuaFunction>("update")!;
        _bridgeTable = _bridge.GetGlobal<LuaTable>("state")!;
        _bridgeLoop = _bridge.LoadString($"local o = obj for i = 1, {LoopCalls} do o:Add(i, 1) end");

        _raw = new Lua(openLibs: true);
        _raw.DoString(UpdateSource + " state = { n = 0 }");
        _raw.GetGlobal("update");
        _rawUpdateRef = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("state");
        _rawTableRef = _raw.Ref(LuaRegistry.Index);
        _rawAdd = RawAdd;
        _raw.Register("add", _rawAdd);
        _raw.LoadString($"local f = add for i = 1, {LoopCalls} do f(i, 1) end");
        _rawLoopRef = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString(UpdateSource + " state = { n = 0 }");
        _nlua["obj"] = new BenchCalc();
        _nluaUpdate = _nlua.GetFunction("update");
        _nluaTable = _nlua.GetTable("state");
        _nluaLoop = _nlua.LoadString($"local o = obj for i = 1, {LoopCalls} do o:Add(i, 1) end", "loop");

        UserData.RegisterType<BenchCalc>();
        _moon = new Script();
        _moon.DoString(UpdateSource + " state = { n = 0 }");
        _moon.Globals["obj"] = new BenchCalc();
        _moonUpdate = _moon.Globals.Get("update");
        _moonTable = _moon.Globals.Get("state");
        _moonLoop = _moon.LoadString($"local o = obj for i = 1, {LoopCalls} do o:Add(i, 1) end");
    }

    private static int RawAdd(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Close();
        _raw.Close();
        _nlua.Dispose();
    }

    // ---- C# → Lua: update(table, dt) ----------------------------------------------------------

    [Benchmark(Description = "C#→Lua bridge Call(table, float)"), BenchmarkCategory("CsToLua")]
    public void CsToLua_Bridge() => _bridgeUpdate.Call(_bridgeTable, 0.016f);

    [Benchmark(Baseline = true, Description = "C#→Lua raw KeraLua pcall"), BenchmarkCategory("CsToLua")]
    public void CsToLua_RawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawUpdateRef);
        _raw.RawGetInteger(LuaRegistry.Index, _rawTableRef);
        _raw.PushNumber(0.016f);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_raw.ToString(-1));
        }
    }

    [Benchmark(Description = "C#→Lua NLua Call"), BenchmarkCategory("CsToLua")]
    public void CsToLua_NLua() => _nluaUpdate.Call(_nluaTable, 0.016f);

    [Benchmark(Description = "C#→Lua MoonSharp Call"), BenchmarkCategory("CsToLua")]
    public void CsToLua_MoonSharp() => _moon.Call(_moonUpdate, _moonTable, 0.016f);

    // ---- Lua → C#: obj:Add(a, b), per call ----------------------------------------------------

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Lua→C# bridge obj:Add(a, b)"), BenchmarkCategory("LuaToCs")]
    public void LuaToCs_Bridge() => _bridgeLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = LoopCalls, Description = "Lua→C# raw KeraLua add(a, b)"), BenchmarkCategory("LuaToCs")]
    public void LuaToCs_RawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLoopRef);
        if (_raw.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_raw.ToString(-1));
        }
    }

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Lua→C# NLua obj:Add(a, b)"), BenchmarkCategory("LuaToCs")]
    public void LuaToCs_NLua() => _nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Lua→C# MoonSharp obj:Add(a, b)"), BenchmarkCategory("LuaToCs")]
    public void LuaToCs_MoonSharp() => _moon.Call(_moonLoop);
}
