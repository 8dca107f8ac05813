using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameStateScriptTests : IDisposable
{
    private readonly WorldRig _rig = new();
    private readonly List<string> _calls = new();
    private readonly GameStateManager _manager;

    /// <summary>Stands in for a script table: answers as told and records what it was called with.</summary>
    private sealed class ScriptTable(string name, List<string> calls) : IScriptState
    {
        public bool Accept = true;
        public Exception? Throw;

        public bool IsAlive { get; set; } = true;

        public string GetName() => name;

        public bool OnEnterState(string a_strPreState)
        {
            calls.Add($"{name}.OnEnterState('{a_strPreState}')");
            if (Throw != null)
            {
                throw Throw;
            }
            return Accept;
        }

        public bool OnLeaveState(string a_strNextState)
        {
            calls.Add($"{name}.OnLeaveState('{a_strNextState}')");
            return Accept;
        }

        public void Tick(float a_fElapsed) => calls.Add($"{name}.Tick({a_fElapsed})");
    }

    private sealed class FrameworkState(string name) : GameState
    {
        public override string GetName() => name;

        public override bool OnEnterState(GameState? a_preState) => true;

        public override bool OnLeaveState(GameState? a_nextState) => true;
    }

    public GameStateScriptTests()
    {
        _rig.Start<GameWorld>();
        _manager = GameStateManager.Get();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ScriptStates_ReplaceFrameworkStates_NeverTheOtherWayRound()
    {
        _manager.RegisterState(new FrameworkState("Main"));
        _manager.RegisterScriptState(new ScriptTable("Main", _calls));
        _manager.RegisterScriptState(new ScriptTable("Login", _calls));
        _manager.RegisterState(new FrameworkState("Login"));

        Assert.IsType<GameStateScript>(_manager.GetState("Main"));
        Assert.IsType<GameStateScript>(_manager.GetState("Login"));
    }

    [Fact]
    public void ScriptCallbacks_GetTheOtherStatesName_OrTheEmptyString()
    {
        _manager.RegisterScriptState(new ScriptTable("Login", _calls));
        _manager.RegisterScriptState(new ScriptTable("Main", _calls));

        _manager.SetCurrentState("Login");
        _manager.Tick(0.5f);
        _manager.Tick(0.5f);
        _manager.SetCurrentState("Main");
        _manager.Tick(0.5f);

        Assert.Equal(
        [
            "Login.OnEnterState('')",
            "Login.Tick(0.5)",
            "Login.OnLeaveState('Main')",
            "Main.OnEnterState('Login')",
        ], _calls);
        Assert.Equal("Main", _manager.GetCurrentState());
    }

    [Fact]
    public void DeadOrMissingTables_AreNotRegistered()
    {
        _manager.RegisterScriptState((IScriptState?)null);
        _manager.RegisterScriptState(new ScriptTable("Gone", _calls) { IsAlive = false });

        Assert.Null(_manager.GetState("Gone"));
    }

    [Fact]
    public void ATableThatDiedAfterRegistering_IsReportedAndRefuses()
    {
        var table = new ScriptTable("Login", _calls);
        _manager.RegisterScriptState(table);
        table.IsAlive = false;

        _manager.SetCurrentState("Login");
        _manager.Tick(0.1f);

        Assert.True(GameWorld.bStop);
        Assert.Empty(_calls);
        Assert.Equal(string.Empty, _manager.GetCurrentState());
        string log = File.ReadAllText(Logger.CurrentLogPath!);
        Assert.Contains("[error] 游戏状态，没有初始化", log);
        Assert.Equal(string.Empty, new GameStateScript().GetName());
    }

    [Fact]
    public void AScriptError_LeavesTheSwitchPending_AndItIsTriedAgain()
    {
        var table = new ScriptTable("Login", _calls) { Throw = new InvalidOperationException("lua: boom") };
        _manager.RegisterScriptState(table);
        _manager.SetCurrentState("Login");

        Assert.Throws<InvalidOperationException>(() => _manager.Tick(0.1f));
        Assert.Equal(string.Empty, _manager.GetCurrentState());
        Assert.False(GameWorld.bStop);

        table.Throw = null;
        _manager.Tick(0.1f);

        Assert.Equal("Login", _manager.GetCurrentState());
        Assert.Equal(["Login.OnEnterState('')", "Login.OnEnterState('')"], _calls);
    }
}
