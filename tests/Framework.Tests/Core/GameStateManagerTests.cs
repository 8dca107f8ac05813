using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameStateManagerTests : IDisposable
{
    private readonly List<string> _calls = new();
    private readonly RecordingEvents _events = new();
    private readonly GameStateManager _manager;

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

    public GameStateManagerTests()
    {
        GameWorld.bStop = false;
        EventSender.Current = _events;
        GameStateManager.Destroy();
        _manager = GameStateManager.Get();
    }

    public void Dispose()
    {
        GameStateManager.Destroy();
        EventSender.Current = null;
        GameWorld.bStop = false;
    }

    private TestState Register(string name)
    {
        var state = new TestState(name, _calls);
        _manager.RegisterState(state);
        return state;
    }

    /// <summary>One frame of the main loop as far as the manager is concerned.</summary>
    private void Frame()
    {
        if (!GameWorld.bStop)
        {
            _manager.Tick(0.016f);
        }
    }

    [Fact]
    public void FirstSwitch_CallsOnlyEnter_AndAnnouncesAnEmptyPreviousName()
    {
        Register("Login");
        _manager.SetCurrentState("Login");
        Assert.Equal(string.Empty, _manager.GetCurrentState());

        Frame();

        Assert.Equal(["Login.enter(null)"], _calls);
        Assert.Equal("Login", _manager.GetCurrentState());
        Assert.Equal(["queued 1 '' 'Login'"], _events.Sent);
    }

    [Fact]
    public void EnteredState_IsFirstTickedInTheNextFrame()
    {
        Register("Login");
        _manager.SetCurrentState("Login");

        Frame();
        Frame();
        Frame();

        Assert.Equal(["Login.enter(null)", "Login.tick", "Login.tick"], _calls);
    }

    [Fact]
    public void TwoRequestsInOneFrame_TheFirstWins()
    {
        Register("Login");
        Register("Main");

        _manager.SetCurrentState("Login");
        _manager.SetCurrentState("Main");
        Frame();
        Frame();

        Assert.Equal("Login", _manager.GetCurrentState());
        Assert.Equal(["Login.enter(null)", "Login.tick"], _calls);
    }

    [Theory]
    [InlineData(false, true, "Login.leave(Main)")]
    [InlineData(true, false, "Login.leave(Main) Main.enter(Login)")]
    public void Refusal_StopsTheLoop_KeepsBothStates_AndIsRetriedAfterResume(bool leaveAccepted, bool enterAccepted, string refusedCalls)
    {
        TestState login = Register("Login");
        TestState main = Register("Main");
        _manager.SetCurrentState("Login");
        Frame();
        _calls.Clear();
        _events.Sent.Clear();
        login.AcceptLeave = leaveAccepted;
        main.AcceptEnter = enterAccepted;

        _manager.SetCurrentState("Main");
        Frame();

        Assert.True(GameWorld.bStop);
        Assert.Equal(refusedCalls, string.Join(' ', _calls));
        Assert.Equal("Login", _manager.GetCurrentState());
        Assert.Empty(_events.Sent);

        // Stopped: nothing runs, and the pending switch blocks other requests.
        _calls.Clear();
        Register("Other");
        _manager.SetCurrentState("Other");
        Frame();
        Assert.Empty(_calls);

        login.AcceptLeave = true;
        main.AcceptEnter = true;
        GameWorld.bStop = false;
        Frame();

        Assert.Equal(["Login.leave(Main)", "Main.enter(Login)"], _calls);
        Assert.Equal("Main", _manager.GetCurrentState());
        Assert.Equal(["queued 1 'Login' 'Main'"], _events.Sent);
    }

    [Fact]
    public void BaseState_RefusesEverySwitch()
    {
        _manager.RegisterState(new PlainState());
        _manager.SetCurrentState("Plain");

        Frame();

        Assert.True(GameWorld.bStop);
        Assert.Equal(string.Empty, _manager.GetCurrentState());
    }

    private sealed class PlainState : GameState
    {
        public override string GetName() => "Plain";
    }

    [Fact]
    public void IgnoredRequests_UnknownNameAndTheCurrentState()
    {
        Register("Login");
        _manager.SetCurrentState("Login");
        Frame();
        _calls.Clear();

        _manager.SetCurrentState("Nowhere");
        _manager.SetCurrentState("Login");
        _manager.SetCurrentState(null);
        Frame();

        Assert.Equal(["Login.tick"], _calls);
        Assert.False(GameWorld.bStop);
    }

    [Fact]
    public void FrameworkStates_FirstRegistrationWins()
    {
        TestState first = Register("Battle");
        Register("Battle");

        Assert.Same(first, _manager.GetState("Battle"));
        Assert.Null(_manager.GetState("Missing"));
        _manager.RegisterState(null);
    }

    [Fact]
    public void ActiveAndDeactive_ReachTheCurrentStateOnly()
    {
        _manager.ActiveState();
        Register("Login");
        _manager.SetCurrentState("Login");
        _manager.ActiveState();
        Frame();
        _manager.ActiveState();
        _manager.DeactiveState();

        Assert.Equal(["Login.enter(null)", "Login.actived", "Login.deactived"], _calls);
    }

    [Fact]
    public void Destroy_ForgetsEveryState()
    {
        Register("Login");
        _manager.SetCurrentState("Login");
        Frame();

        GameStateManager.Destroy();
        GameStateManager fresh = GameStateManager.Get();

        Assert.NotSame(_manager, fresh);
        Assert.Equal(string.Empty, fresh.GetCurrentState());
        Assert.Null(fresh.GetState("Login"));
    }

    [Fact]
    public void BattleState_AnnouncesEnterAndLeaveAtOnce()
    {
        _manager.RegisterState(new QzGameStateBattle());
        Register("Main");
        _manager.SetCurrentState("Battle");
        Frame();
        _manager.SetCurrentState("Main");
        Frame();

        Assert.Equal(["now 2 ''", "queued 1 '' 'Battle'", "now 3 ''", "queued 1 'Battle' 'Main'"], _events.Sent);
    }
}
