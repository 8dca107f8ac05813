using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameStateScriptTests : IDisposable
{
    /// <summary>Stands in for a script table: answers as told and records what it was called with.</summary>
    private sealed class ScriptTable(string name, List<string> calls) : IScriptState
    {
        public bool IsAlive { get; set; } = true;
        public bool Accept = true;
        public Exception? Throw;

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

    private readonly WorldRig m_rig = new();
    private readonly List<string> m_calls = new();
    private readonly GameStateManager m_manager;

    public GameStateScriptTests()
    {
        m_rig.Start<GameWorld>();
        m_manager = GameStateManager.Get();
    }

    public void Dispose() => m_rig.Dispose();

    [Fact]
    public void ScriptStates_ReplaceFrameworkStates_NeverTheOtherWayRound()
    {
        m_manager.RegisterState(new FrameworkState("Main"));
        m_manager.RegisterScriptState(new ScriptTable("Main", m_calls));
        m_manager.RegisterScriptState(new ScriptTable("Login", m_calls));
        m_manager.RegisterState(new FrameworkState("Login"));

        Assert.IsType<GameStateScript>(m_manager.GetState("Main"));
        Assert.IsType<GameStateScript>(m_manager.GetState("Login"));
    }

    [Fact]
    public void ScriptCallbacks_GetTheOtherStatesName_OrTheEmptyString()
    {
        m_manager.RegisterScriptState(new ScriptTable("Login", m_calls));
        m_manager.RegisterScriptState(new ScriptTable("Main", m_calls));

        m_manager.SetCurrentState("Login");
        m_manager.Tick(0.5f);
        m_manager.Tick(0.5f);
        m_manager.SetCurrentState("Main");
        m_manager.Tick(0.5f);

        Assert.Equal(
        [
            "Login.OnEnterState('')",
            "Login.Tick(0.5)",
            "Login.OnLeaveState('Main')",
            "Main.OnEnterState('Login')",
        ], m_calls);
        Assert.Equal("Main", m_manager.GetCurrentState());
    }

    [Fact]
    public void DeadOrMissingTables_AreNotRegistered()
    {
        m_manager.RegisterScriptState((IScriptState?)null);
        m_manager.RegisterScriptState(new ScriptTable("Gone", m_calls) { IsAlive = false });

        Assert.Null(m_manager.GetState("Gone"));
    }

    [Fact]
    public void ATableThatDiedAfterRegistering_IsReportedAndRefuses()
    {
        var table = new ScriptTable("Login", m_calls);
        m_manager.RegisterScriptState(table);
        table.IsAlive = false;

        m_manager.SetCurrentState("Login");
        m_manager.Tick(0.1f);

        Assert.True(GameWorld.bStop);
        Assert.Empty(m_calls);
        Assert.Equal(string.Empty, m_manager.GetCurrentState());
        string log = File.ReadAllText(Logger.CurrentLogPath!);
        Assert.Contains("[error] 游戏状态，没有初始化", log);
        Assert.Equal(string.Empty, new GameStateScript().GetName());
    }

    [Fact]
    public void AScriptError_LeavesTheSwitchPending_AndItIsTriedAgain()
    {
        var table = new ScriptTable("Login", m_calls) { Throw = new InvalidOperationException("lua: boom") };
        m_manager.RegisterScriptState(table);
        m_manager.SetCurrentState("Login");

        Assert.Throws<InvalidOperationException>(() => m_manager.Tick(0.1f));
        Assert.Equal(string.Empty, m_manager.GetCurrentState());
        Assert.False(GameWorld.bStop);

        table.Throw = null;
        m_manager.Tick(0.1f);

        Assert.Equal("Login", m_manager.GetCurrentState());
        Assert.Equal(["Login.OnEnterState('')", "Login.OnEnterState('')"], m_calls);
    }
}
