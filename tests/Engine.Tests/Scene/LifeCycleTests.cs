using Engine.Diagnostics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class LifeCycleTests
{
    private readonly HeadlessHost _host = new();

    public LifeCycleTests() => Recorder.Log.Clear();

    private void Frame() => _host.RunFrame(1.0 / 60);

    [Fact]
    public void Creation_frames_deactivation_reactivation_and_destroy_call_in_order()
    {
        var node = new Node("a");
        var recorder = node.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Take());

        Frame();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Recorder.Take());
        Frame();
        Assert.Equal(["a.Update", "a.LateUpdate"], Recorder.Take());

        node.SetActive(false);
        Assert.Equal(["a.OnDisable"], Recorder.Take());
        Frame();
        Assert.Empty(Recorder.Take());

        node.SetActive(true);
        Frame();
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Recorder.Take());

        recorder.Enabled = false;
        recorder.Enabled = true;
        Assert.Equal(["a.OnDisable", "a.OnEnable"], Recorder.Take());

        EngineObject.Destroy(node);
        EngineObject.Destroy(node);
        Assert.Empty(Recorder.Take());
        Frame();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Recorder.Take());
        Frame();
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void Component_under_inactive_node_wakes_on_first_activation_of_the_hierarchy()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent);
        child.AddComponent<Recorder>();
        Frame();
        Assert.Empty(Recorder.Take());

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Take());
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], Recorder.Take());
        Frame();
        Assert.Equal(["c.Start", "c.Update", "c.LateUpdate"], Recorder.Take());
    }

    [Fact]
    public void Disabled_component_wakes_but_starts_only_once_enabled()
    {
        var node = new Node("a");
        var recorder = node.AddComponent<Recorder>();
        recorder.Enabled = false;
        Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Recorder.Take());

        recorder.Enabled = true;
        Frame();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Take());
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var first = new Node("a").AddComponent<Recorder>();
        var second = new Node("b");
        Frame();
        Recorder.Log.Clear();

        first.OnNextUpdate = _ => second.AddComponent<Recorder>();
        Frame();
        Assert.Equal(["a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Recorder.Take());
        Frame();
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Take());
    }

    private sealed class EnablesOnStart : Component
    {
        public Recorder? Target;
        protected override void Start() => Target!.Enabled = true;
    }

    [Fact]
    public void Component_enabled_during_another_start_starts_and_updates_in_the_same_frame()
    {
        var node = new Node("a");
        var enabler = node.AddComponent<EnablesOnStart>();
        var recorder = node.AddComponent<Recorder>();
        recorder.Enabled = false;
        enabler.Target = recorder;
        Recorder.Log.Clear();

        Frame();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Take());
    }

    [Fact]
    public void Destroying_a_tree_disables_everything_first_then_destroys_it_at_the_end_of_the_frame()
    {
        var parent = new Node("p");
        parent.AddComponent<Recorder>();
        var child = new Node("c", parent);
        child.AddComponent<Recorder>();
        var sleeping = new Node("s", parent);
        sleeping.SetActive(false);
        var never = sleeping.AddComponent<Recorder>();
        Frame();
        Recorder.Log.Clear();

        EngineObject.Destroy(parent);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(never.IsAlive);
        Assert.Null(child.GetComponent<Recorder>());
        Assert.Null(parent.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(parent.Find("c"));
        Assert.Equal(2, parent.ChildCount); // dead children stay listed until the frame ends
        Assert.Equal(1, _host.World.RootCount);

        Frame();
        // The never-woken component gets no calls at all.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Take());
        Assert.Equal(0, _host.World.RootCount);
    }

    [Fact]
    public void Destroy_inside_update_skips_the_rest_of_the_frame_and_calls_destroy_once()
    {
        var node = new Node("a");
        var first = node.AddComponent<Recorder>();
        node.AddComponent<Recorder>();
        var other = new Node("b");
        other.AddComponent<Recorder>();
        Frame();
        Recorder.Log.Clear();

        first.OnNextUpdate = self =>
        {
            EngineObject.Destroy(self.Node);
            EngineObject.Destroy(self);
            Assert.False(self.IsActiveAndEnabled);
            Assert.Null(self.Node.GetComponent<Recorder>());
        };
        Frame();
        Assert.Equal(
            ["a.Update", "b.Update", "b.LateUpdate", "a.OnDisable", "a.OnDisable", "a.OnDestroy", "a.OnDestroy"],
            Recorder.Take());
        Frame();
        Assert.Equal(["b.Update", "b.LateUpdate"], Recorder.Take());
    }

    private sealed class DestroysOnDestroy : Component
    {
        public Node? Other;
        public Node? CreatedChild;

        protected override void OnDestroy()
        {
            Destroy(Other);
            CreatedChild = new Node("late", Node);
            CreatedChild.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Objects_destroyed_or_created_during_on_destroy_go_in_the_same_flush()
    {
        var first = new Node("first");
        var cascade = first.AddComponent<DestroysOnDestroy>();
        var second = new Node("second");
        second.AddComponent<Recorder>();
        cascade.Other = second;
        Frame();
        Recorder.Log.Clear();

        EngineObject.Destroy(first);
        Frame();
        Assert.Equal(["second.Update", "second.LateUpdate", "second.OnDisable", "second.OnDestroy"], Recorder.Take());
        Assert.False(second.IsAlive);
        Assert.False(cascade.CreatedChild!.IsAlive); // born under a dying node, it dies with it, unawoken
        Assert.Equal(0, _host.World.RootCount);
    }

    [Fact]
    public void Destroying_a_single_component_leaves_its_node()
    {
        var node = new Node("a");
        var recorder = node.AddComponent<Recorder>();
        Frame();
        Recorder.Log.Clear();

        EngineObject.Destroy(recorder);
        Assert.True(node.IsAlive);
        Assert.Null(node.GetComponent<Recorder>());
        Assert.Equal(1, node.ComponentCount);
        Frame();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Recorder.Take());
        Assert.Equal(0, node.ComponentCount);
    }

    [Fact]
    public void Application_pause_is_reported_once_per_change_to_active_components()
    {
        new Node("a").AddComponent<Recorder>();
        new Node("b").AddComponent<Recorder>().Enabled = false;
        Frame();
        Recorder.Log.Clear();

        _host.Platform.Focused = false;
        Frame();
        Frame();
        _host.Platform.Minimized = true;
        Frame();
        Assert.Equal(["a.Pause(True)", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            Recorder.Take());
        Assert.True(_host.Paused);

        _host.Platform.Focused = true;
        Frame();
        Assert.Equal(["a.Update", "a.LateUpdate"], Recorder.Take());
        _host.Platform.Minimized = false;
        Frame();
        Assert.Equal(["a.Pause(False)", "a.Update", "a.LateUpdate"], Recorder.Take());
    }

    private sealed class HidesInAwake : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            Node.SetActive(false);
        }
    }

    [Fact]
    public void A_component_that_deactivates_its_node_in_awake_is_enabled_only_when_reactivated()
    {
        var node = new Node("a");
        node.AddComponent<HidesInAwake>();
        Assert.Equal(["a.Awake"], Recorder.Take());
        Frame();
        Assert.Empty(Recorder.Take());
        node.SetActive(true);
        Frame();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Take());
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_later_components_still_update()
    {
        new Node("t").AddComponent<Throws>();
        new Node("a").AddComponent<Recorder>();
        var lines = new List<LogLine>();
        EngineLog.ClearRecent();

        Frame();
        EngineLog.CopyRecent(lines);
        Assert.Contains(lines, l => l.Level == LogLevel.Exception && l.Message.Contains("boom in update") && l.Message.Contains("'t'"));
        Assert.Contains("a.Update", Recorder.Take());
    }
}
