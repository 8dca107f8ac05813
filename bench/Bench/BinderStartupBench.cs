using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LuaBridge;

namespace Bench;

/// <summary>
/// What binding costs a fresh process: a new state alone, and a new state with every class the game binds at
/// start-up. Each launch is a new process timed on its first (cold) call, as the game meets it.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class BinderStartupBench
{
    [Benchmark(Baseline = true, Description = "new LuaState()")]
    public void NewState()
    {
        using var state = new LuaState();
    }

    [Benchmark(Description = "new LuaState() + bind the game's classes")]
    public void BindGameClasses()
    {
        using var state = new LuaState();
        cs.LuaManager.BindScriptTypes(state.Binder);
    }
}
