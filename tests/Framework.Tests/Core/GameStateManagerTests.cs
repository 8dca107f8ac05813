using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameStateManagerTests : IDisposable
{
    /// <summary>A framework state whose answers the test sets, recording every call.</summary>
    private sealed class TestState(string name, List<string> calls) : GameState
    {
        public bool AcceptEnter = true;
        public bool AcceptLeave = true;

        public override string GetName() => name;

        public override bool OnEnterState(GameState? a_preState)
        {
            calls.Add($"{name}.enter({a_preState?.GetName() ?? "null"})");
            return AcceptEnter;
        }

        public override bool OnLeaveState(GameState? a_nextState)
        {
            calls.Add($"{name}.leave({a_nextState?.GetName() ?? "null"})");
            return AcceptLeave;
        }

        public override void Tick(float a_fElapsed) => calls.Add($"{name}.tick");

        public override void OnClientActived() => calls.Add($"{name}.actived");

        public override void OnClientDeactived() => calls.Add($"{name}.deactived");
    }

    /// <summary>Records the events the manager hands to the event system.</summary>
    private sealed class RecordingEvents : IEventSender
    {
        public readonly List<string> Sent = new();

        public void SendEvent(int a_nID, object? a_param, object? a_param2, object? a_param3, object? a_param4) =>
            Sent.Add($"queued {a_nID} '{a_param}' '{a_param2}'");

        public void SendEventImmediate(int a_nID, object? a_param) => Sent.Add($"now {a_nID} '{a_param}'");
    }

    private readonly List<string> m_calls = new();
    private readonly RecordingEvents m_events = new();
    private readonly GameStateManager m_manager;

    public GameStateManagerTests()
    {
        GameWorld.bStop = false;
        EventSender.Current = m_events;
        GameStateManager.Destroy();
        m_manager = GameStateManager.Get();
    }

    public void Dispose()
    {
        GameStateManager.Destroy();
        EventSender.Current = null;
        GameWorld.bStop = false;
    }

    private TestState Register(string name)
    {
        var state = new TestState(name, m_calls);
        m_manager.RegisterState(state);
        return state;
    }

    /// <summary>One frame of the main loop as far as the manager is concerned.</summary>
    private void Frame()
    {
        if (!GameWorld.bStop)
        {
            m_manager.Tick(0.016f);
        }
    }

    [Fact]
    public void FirstSwitch_CallsOnlyEnter_AndAnnouncesAnEmptyPreviousName()
    {
        Register("Login");
        m_manager.SetCurrentState("Login");
        Assert.Equal(string.Empty, m_manager.GetCurrentState());

        Frame();

        Assert.Equal(["Login.enter(null)"], m_calls);
        Assert.Equal("Login", m_manager.GetCurrentState());
        Assert.Equal(["queued 1 '' 'Login'"], m_events.Sent);
    }

    [Fact]
    public void EnteredState_IsFirstTickedInTheNextFrame()
    {
        Register("Login");
        m_manager.SetCurrentState("Login");

        Frame();
        Frame();
        Frame();

        Assert.Equal(["Login.enter(null)", "Login.tick", "Login.tick"], m_calls);
    }

    [Fact]
    public void TwoRequestsInOneFrame_TheFirstWins()
    {
        Register("Login");
        Register("Main");

        m_manager.SetCurrentState("Login");
        m_manager.SetCurrentState("Main");
        Frame();
        Frame();

        Assert.Equal("Login", m_manager.GetCurrentState());
        Assert.Equal(["Login.enter(null)", "Login.tick"], m_calls);
    }

    [Theory]
    [InlineData(false, true, "Login.leave(Main)")]
    [InlineData(true, false, "Login.leave(Main) Main.enter(Login)")]
    public void Refusal_StopsTheLoop_KeepsBothStates_AndIsRetriedAfterResume(bool leaveAccepted, bool enterAccepted, string refusedCalls)
    {
        TestState login = Register("Login");
        TestState main = Register("Main");
        m_manager.SetCurrentState("Login");
        Frame();
        m_calls.Clear();
        m_events.Sent.Clear();
        login.AcceptLeave = leaveAccepted;
        main.AcceptEnter = enterAccepted;

        m_manager.SetCurrentState("Main");
        Frame();

        Assert.True(GameWorld.bStop);
        Assert.Equal(refusedCalls, string.Join(' ', m_calls));
        Assert.Equal("Login", m_manager.GetCurrentState());
        Assert.Empty(m_events.Sent);

        // Stopped: nothing runs, and the pending switch blocks other requests.
        m_calls.Clear();
        Register("Other");
        m_manager.SetCurrentState("Other");
        Frame();
        Assert.Empty(m_calls);

        login.AcceptLeave = true;
        main.AcceptEnter = true;
        GameWorld.bStop = false;
        Frame();

        Assert.Equal(["Login.leave(Main)", "Main.enter(Login)"], m_calls);
        Assert.Equal("Main", m_manager.GetCurrentState());
        Assert.Equal(["queued 1 'Login' 'Main'"], m_events.Sent);
    }

    [Fact]
    public void BaseState_RefusesEverySwitch()
    {
        m_manager.RegisterState(new PlainState());
        m_manager.SetCurrentState("Plain");

        Frame();

        Assert.True(GameWorld.bStop);
        Assert.Equal(string.Empty, m_manager.GetCurrentState());
    }

    private sealed class PlainState : GameState
    {
        public override string GetName() => "Plain";
    }

    [Fact]
    public void IgnoredRequests_UnknownNameAndTheCurrentState()
    {
        Register("Login");
        m_manager.SetCurrentState("Login");
        Frame();
        m_calls.Clear();

        m_manager.SetCurrentState("Nowhere");
        m_manager.SetCurrentState("Login");
        m_manager.SetCurrentState(null);
        Frame();

        Assert.Equal(["Login.tick"], m_calls);
        Assert.False(GameWorld.bStop);
    }

    [Fact]
    public void FrameworkStates_FirstRegistrationWins()
    {
        TestState first = Register("Battle");
        Register("Battle");

        Assert.Same(first, m_manager.GetState("Battle"));
        Assert.Null(m_manager.GetState("Missing"));
        m_manager.RegisterState(null);
    }

    [Fact]
    public void ActiveAndDeactive_ReachTheCurrentStateOnly()
    {
        m_manager.ActiveState();
        Register("Login");
        m_manager.SetCurrentState("Login");
        m_manager.ActiveState();
        Frame();
        m_manager.ActiveState();
        m_manager.DeactiveState();

        Assert.Equal(["Login.enter(null)", "Login.actived", "Login.deactived"], m_calls);
    }

    [Fact]
    public void Destroy_ForgetsEveryState()
    {
        Register("Login");
        m_manager.SetCurrentState("Login");
        Frame();

        GameStateManager.Destroy();
        GameStateManager fresh = GameStateManager.Get();

        Assert.NotSame(m_manager, fresh);
        Assert.Equal(string.Empty, fresh.GetCurrentState());
        Assert.Null(fresh.GetState("Login"));
    }

    [Fact]
    public void BattleState_AnnouncesEnterAndLeaveAtOnce()
    {
        m_manager.RegisterState(new QzGameStateBattle());
        Register("Main");
        m_manager.SetCurrentState("Battle");
        Frame();
        m_manager.SetCurrentState("Main");
        Frame();

        Assert.Equal(["now 2 ''", "queued 1 '' 'Battle'", "now 3 ''", "queued 1 'Battle' 'Main'"], m_events.Sent);
    }
}
