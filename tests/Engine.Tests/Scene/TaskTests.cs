using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class TaskTests
{
    private const double FrameSeconds = 0.1;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    private sealed class Owner : Component
    {
        public List<string>? Log;
        protected override void Update() => Log?.Add("Update");
        protected override void LateUpdate() => Log?.Add("LateUpdate");
    }

    private Owner NewOwner(string name = "owner", bool logUpdates = false)
    {
        var owner = new Node(name).AddComponent<Owner>();
        if (logUpdates)
        {
            owner.Log = _log;
        }

        return owner;
    }

    private void Frame() => _host.RunFrame(FrameSeconds);

    private IEnumerator Routine(string name, object? wait)
    {
        _log.Add(name + " begin@" + Time.FrameCount);
        yield return wait;
        _log.Add(name + " end@" + Time.FrameCount);
    }

    [Fact]
    public void Scaled_waits_stop_under_time_scale_zero_while_realtime_waits_go_on()
    {
        var owner = NewOwner();
        Frame();
        var scaled = owner.StartTask(Routine("scaled", new WaitForSeconds(0.25f)));
        var real = owner.StartTask(Routine("real", new WaitForSecondsRealtime(0.25f)));
        Time.TimeScale = 0;

        for (int i = 0; i < 5; i++)
        {
            Frame();
        }

        Assert.Equal(["scaled begin@1", "real begin@1", "real end@4"], _log);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);

        Time.TimeScale = 1;
        Frame(); // frame 7: 0.1 scaled
        Frame(); // 0.2
        Assert.True(scaled.IsRunning);
        Frame(); // 0.3 >= 0.25
        Assert.Equal("scaled end@9", _log[^1]);
        Assert.False(scaled.IsRunning);
    }

    public static TheoryData<string, int> FirstResumeFrames => new()
    {
        // Started during frame 1 (before its task phase): every wait resumes in a later frame; end of frame in this one.
        { "null", 2 },
        { "seconds 0", 2 },
        { "seconds 0.15", 3 },
        { "realtime 0.15", 3 },
        { "end of frame", 1 },
        { "finished task", 2 },
        { "unknown object", 2 },
    };

    [Theory]
    [MemberData(nameof(FirstResumeFrames))]
    public void Waits_resume_in_the_expected_frame(string wait, int expectedFrame)
    {
        var owner = NewOwner();
        object? yielded = wait switch
        {
            "null" => null,
            "seconds 0" => new WaitForSeconds(0),
            "seconds 0.15" => new WaitForSeconds(0.15f),
            "realtime 0.15" => new WaitForSecondsRealtime(0.15f),
            "end of frame" => WaitForEndOfFrame.Instance,
            "finished task" => owner.StartTask(Enumerable.Empty<object>().GetEnumerator()),
            _ => 42,
        };
        var node = owner.Node;
        var starter = node.AddComponent<StartsInUpdate>();
        starter.Routine = Routine("t", yielded);
        for (int i = 0; i < 4; i++)
        {
            Frame();
        }

        Assert.Equal(["t begin@1", "t end@" + expectedFrame], _log);
    }

    private sealed class StartsInUpdate : Component
    {
        public IEnumerator? Routine;

        protected override void Update()
        {
            if (Routine is null)
            {
                return;
            }

            StartTask(Routine);
            Routine = null;
        }
    }

    [Fact]
    public void Tasks_run_after_update_and_end_of_frame_tasks_after_late_update()
    {
        var owner = NewOwner(logUpdates: true);
        owner.StartTask(Phases());
        Frame();
        Frame();
        Assert.Equal(["Update", "task", "LateUpdate", "end of frame", "Update", "task", "LateUpdate", "end of frame"], _log);

        IEnumerator Phases()
        {
            while (true)
            {
                yield return null;
                _log.Add("task");
                yield return WaitForEndOfFrame.Instance;
                _log.Add("end of frame");
            }
        }
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_caller_continues_in_the_same_step()
    {
        var owner = NewOwner();
        owner.StartTask(Outer());
        Assert.Equal(["outer", "inner 1"], _log);
        Frame();
        Assert.Equal(["outer", "inner 1", "inner 2", "innermost", "back in outer@1"], _log);
        Frame();
        Assert.Equal("outer done@2", _log[^1]);

        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Inner();
            _log.Add("back in outer@" + Time.FrameCount);
            yield return null;
            _log.Add("outer done@" + Time.FrameCount);
        }

        IEnumerator Inner()
        {
            _log.Add("inner 1");
            yield return null;
            _log.Add("inner 2");
            yield return Innermost();
        }

        IEnumerator Innermost()
        {
            _log.Add("innermost");
            yield break;
        }
    }

    [Fact]
    public void An_exception_ends_the_task_runs_every_finally_and_is_logged()
    {
        var owner = NewOwner();
        var lines = new List<LogLine>();
        EngineLog.ClearRecent();

        var task = owner.StartTask(Outer());
        Frame();
        Assert.False(task.IsRunning);
        Assert.Equal(["inner finally", "outer finally"], _log);
        EngineLog.CopyRecent(lines);
        var line = Assert.Single(lines, l => l.Level == LogLevel.Exception);
        Assert.Contains("kaput", line.Message);
        Assert.Contains("Owner", line.Message);

        Frame();
        Assert.Equal(2, _log.Count);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _log.Add("after inner (must not run)");
            }
            finally
            {
                _log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("kaput");
            }
            finally
            {
                _log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void Stopping_a_task_disposes_its_iterators_also_from_inside_the_routine()
    {
        var owner = NewOwner();
        var outside = owner.StartTask(Guarded("outside"));
        BehaviourTask? self = null;
        self = owner.StartTask(StopsItself());
        Frame();
        owner.StopTask(outside);
        Assert.False(outside.IsRunning);
        Assert.False(self.IsRunning);
        Assert.Equal(["self finally", "outside finally"], _log);

        IEnumerator Guarded(string name)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                _log.Add(name + " finally");
            }
        }

        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                owner.StopTask(self);
                yield return null;
                _log.Add("after stop (must not run)");
            }
            finally
            {
                _log.Add("self finally");
            }
        }
    }

    [Fact]
    public void A_task_waits_for_another_task_and_for_a_condition()
    {
        var owner = NewOwner();
        var gate = new Gate();
        var worker = owner.StartTask(Routine("worker", new WaitForSeconds(0.15f)));
        owner.StartTask(Waiter());
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
        // The worker was started first, so it ends earlier in the same task phase and the waiter sees it.
        Assert.Equal(["worker begin@0", "worker end@2", "waited task@2"], _log);
        Frame();
        gate.Open = true;
        Frame();
        Assert.Equal("waited condition@5", _log[^1]);

        IEnumerator Waiter()
        {
            yield return worker;
            _log.Add("waited task@" + Time.FrameCount);
            yield return gate;
            _log.Add("waited condition@" + Time.FrameCount);
        }
    }

    private sealed class Gate : IWaitCondition
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void Destroying_the_owner_inside_its_task_ends_the_task()
    {
        var owner = NewOwner();
        var task = owner.StartTask(DestroysOwner());
        Frame();
        Assert.False(task.IsRunning);
        Assert.False(owner.IsAlive);
        Assert.Equal(["destroying", "finally"], _log);
        Assert.Equal(0, _host.World.RootCount);

        IEnumerator DestroysOwner()
        {
            try
            {
                yield return null;
                _log.Add("destroying");
                EngineObject.Destroy(owner.Node);
                yield return null;
                _log.Add("after destroy (must not run)");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Fact]
    public void Destroying_or_deactivating_the_owner_elsewhere_ends_its_tasks()
    {
        var destroyed = NewOwner("d");
        var deactivated = NewOwner("i");
        var disabled = NewOwner("e");
        var t1 = destroyed.StartTask(Forever("d"));
        var t2 = deactivated.StartTask(Forever("i"));
        var t3 = disabled.StartTask(Forever("e"));
        Frame();

        EngineObject.Destroy(destroyed);
        deactivated.Node.SetActive(false);
        disabled.Enabled = false;
        Frame();
        Assert.False(t1.IsRunning);
        Assert.False(t2.IsRunning);
        Assert.True(t3.IsRunning); // a disabled component keeps its tasks
        Assert.Contains("d finally", _log);
        Assert.Contains("i finally", _log);

        Assert.False(deactivated.StartTask(Forever("late")).IsRunning);

        IEnumerator Forever(string name)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                _log.Add(name + " finally");
            }
        }
    }

    private sealed class Spinner : Component
    {
        public int Steps;
        public float Sum;

        protected override void Start() => StartTask(Spin());
        protected override void Update() => Sum += Time.DeltaTime;

        private IEnumerator Spin()
        {
            var wait = new WaitForSeconds(0.01f);
            while (true)
            {
                Steps++;
                yield return null;
                yield return wait;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    [Fact]
    public void A_warm_frame_with_updates_and_tasks_allocates_nothing()
    {
        var spinners = new List<Spinner>();
        for (int i = 0; i < 100; i++)
        {
            spinners.Add(new Node("n" + i).AddComponent<Spinner>());
        }

        for (int i = 0; i < 20; i++)
        {
            _host.RunFrame(0.016);
        }

        // Steady state means some window of frames allocates nothing at all; a frame path that allocates does so in
        // every window. A few windows keep a rare runtime-side allocation on the test thread from failing the run.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                _host.RunFrame(0.016);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.True(spinners[0].Steps > 20);
    }
}
