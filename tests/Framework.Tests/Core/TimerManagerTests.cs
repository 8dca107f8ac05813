using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    private readonly LuaRig _rig = new();
    private readonly TimerManager _timers;

    public TimerManagerTests()
    {
        TimerManager.Destroy();
        _timers = TimerManager.Get();
        _rig.Lua.DoString("function fire(timer, obj, key) calls[#calls + 1] = (key or 'nil') .. ':' .. timer:GetCurCount() end");
    }

    public void Dispose()
    {
        TimerManager.Destroy();
        _rig.Dispose();
    }

    private int Create(float delay, int count, string key, bool realtime = true, bool immediately = false)
    {
        int id = _timers.CreateTimer(delay, count, _rig.Lua.GetGlobal<LuaBridge.LuaFunction>("fire"), realtime, immediately);
        _timers.GetTimerFromId(id)?.SetTimerKey(key);
        return id;
    }

    /// <summary>Moves real time and ticks with the same frame time.</summary>
    private void Frame(double seconds, float? frameTime = null)
    {
        _rig.Now += seconds;
        _timers.Tick(frameTime ?? (float)seconds);
    }

    [Fact]
    public void Count_one_fires_once_and_is_swept_on_the_following_tick()
    {
        int id = Create(1f, 1, "a");
        Assert.Equal(1, id);
        Frame(0.5);
        Frame(0.5);
        Assert.Equal("a:1", _rig.Calls());
        Assert.False(_timers.IsTimerValid(id));
        Assert.NotNull(_timers.GetTimerFromId(id));
        Frame(1);
        Assert.Null(_timers.GetTimerFromId(id));
        Assert.Equal("a:1", _rig.Calls());
    }

    [Fact]
    public void Count_zero_repeats_until_destroyed()
    {
        int id = Create(0.1f, 0, "r");
        for (int i = 0; i < 5; i++)
        {
            Frame(0.1);
        }

        Assert.Equal("r:1,r:2,r:3,r:4,r:5", _rig.Calls());
        _timers.DestroyTimer(id);
        Frame(0.1);
        Assert.Equal(5, _rig.Calls().Split(',').Length);
    }

    [Fact]
    public void Execute_immediately_counts_towards_the_count()
    {
        // The arrival happens inside CreateTimer, before the key can be set.
        Create(1f, 1, "now", immediately: true);
        Assert.Equal("nil:1", _rig.Calls());
        Frame(1);
        Frame(1);
        Assert.Equal("nil:1", _rig.Calls());

        _rig.ClearCalls();
        // The swept timer is reused from the pool and still carries its previous key at the immediate arrival.
        Create(1f, 2, "two", immediately: true);
        Frame(0.5);
        Assert.Equal("now:1", _rig.Calls());
        Frame(0.5);
        Assert.Equal("now:1,two:2", _rig.Calls());
    }

    [Fact]
    public void A_long_frame_fires_once_and_restarts_the_period()
    {
        Create(1f, 0, "p");
        Frame(2.5);
        Assert.Equal("p:1", _rig.Calls());
        Frame(0.75);
        Assert.Equal("p:1", _rig.Calls());
        Frame(0.25);
        Assert.Equal("p:1,p:2", _rig.Calls());
    }

    [Fact]
    public void Real_time_runs_under_time_scale_zero_and_frame_time_does_not()
    {
        Create(1f, 0, "real", realtime: true);
        Create(1f, 0, "frame", realtime: false);
        // The engine's scaled frame time is 0 while the real clock moves.
        for (int i = 0; i < 4; i++)
        {
            Frame(0.5, frameTime: 0f);
        }

        Assert.Equal("real:1,real:2", _rig.Calls());
    }

    [Fact]
    public void A_destroyed_timer_before_a_running_one_does_not_hide_it()
    {
        int first = Create(1f, 0, "x");
        Create(1f, 0, "y");
        _timers.DestroyTimer(first);
        Frame(1);
        Assert.Equal("y:1", _rig.Calls());
        Assert.Null(_timers.GetTimerFromId(first));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_period_not_above_zero_is_refused(float delay)
    {
        Assert.Equal(-1, _timers.CreateTimer(delay, 1, null, true, false));
        Assert.True(_rig.Logged("无法创建定时器，定时时间必须大于0"));
        Assert.Equal(1, Create(1, 1, "first id"));
    }

    [Fact]
    public void Callback_may_destroy_its_own_timer_and_create_another_ticked_in_the_same_walk()
    {
        _rig.Lua.SetGlobal("timers", _timers);
        // Binder call form for the manager; the created timer comes after the current one and is ticked this walk.
        var chain = _rig.Function(@"function(timer, obj, key)
            calls[#calls + 1] = 'chain'
            timer:DistroyTimer()
            local id = timers:CreateTimer(0.5, 1, fire, true, false)
            timers:GetTimerFromId(id):SetTimerKey('child')
        end");
        _timers.CreateTimer(1f, 0, chain, true, false);
        Frame(1);
        // The child was appended behind the current timer and counted down by this frame's full second.
        Assert.Equal("chain,child:1", _rig.Calls());
        Frame(1);
        Frame(1);
        Assert.Equal("chain,child:1", _rig.Calls());
    }

    [Fact]
    public void A_script_error_propagates_and_the_timer_keeps_running()
    {
        var bad = _rig.Function("function() error('boom') end");
        int id = _timers.CreateTimer(1f, 0, bad, true, false);
        int later = Create(1f, 0, "after");
        for (int i = 1; i <= 2; i++)
        {
            _rig.Now += 1;
            var error = Assert.Throws<LuaBridge.LuaException>(() => _timers.Tick(1f));
            Assert.Contains("boom", error.Message);
            Assert.Equal(i, _timers.GetTimerFromId(id)!.GetCurCount());
        }
        Assert.True(_timers.IsTimerValid(id));
        // The timer behind the failing one was not reached in either frame.
        Assert.Equal(0, _timers.GetTimerFromId(later)!.GetCurCount());
    }
}
