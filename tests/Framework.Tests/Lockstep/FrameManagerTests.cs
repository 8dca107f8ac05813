using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameManagerTests : IDisposable
{
    private readonly LuaRig _rig = new();

    public FrameManagerTests()
    {
        CommandScripts.Install(_rig);
        _rig.Lua.DoString("function onFrame(param, ms) calls[#calls + 1] = param.tag .. ms end; param = { tag = 'f' }");
    }

    public void Dispose()
    {
        FrameCommandFactory.Destroy();
        _rig.Dispose();
    }

    private void SetCallback(IFrameManager manager) =>
        manager.SetFrameUpdateCallback(_rig.Lua.GetGlobal<LuaBridge.LuaFunction>("onFrame"), _rig.Lua.GetGlobal<LuaBridge.LuaTable>("param"));

    private FrameCommand Command(int seat, int p1) =>
        FrameCommandFactory.Get().Create(new FrameCommandData(seat, CommandScripts.Type, p1, 0, 0))!;

    [Fact]
    public void Dynamic_average_follows_rises_and_decays_by_a_thirtieth()
    {
        var avg = new DynamicAverage(300);
        avg.Add(0);
        Assert.Equal((0, 290), (avg.currentValue, avg.averageValue));
        avg = new DynamicAverage(10);
        avg.Add(50);
        Assert.Equal(50, avg.averageValue);
        avg.Add(-5);
        Assert.Equal((0, 48), (avg.currentValue, avg.averageValue));
    }

    [Fact]
    public void Local_mode_carries_the_remainder_between_updates()
    {
        var local = new FrameLocalManager();
        SetCallback(local);
        local.StartFrame(null);
        Assert.Equal("", _rig.Calls());
        local.UpdateFrame(40);
        Assert.Equal(2, local.GetCurrentFrame());
        local.UpdateFrame(8);
        Assert.Equal(3, local.GetCurrentFrame());
        Assert.Equal("f16,f16,f16", _rig.Calls());
    }

    [Fact]
    public void Local_mode_runs_and_records_commands_in_the_next_frame()
    {
        var local = new FrameLocalManager();
        local.StartFrame(null);
        local.UpdateFrame(16);
        local.SendFrameCommand(Command(1, 11));
        local.SendFrameCommand(Command(2, 22));
        Assert.Equal("", _rig.Calls());
        local.UpdateFrame(16);
        local.UpdateFrame(16);
        Assert.Equal("exec1:11,exec2:22", _rig.Calls());

        // A command sent from the frame callback belongs to the following frame.
        _rig.ClearCalls();
        FrameCommandFactory.Get();
        _rig.Lua.SetGlobal("battle", local);
        _rig.Lua.SetGlobal("factory", FrameCommandFactory.Get());
        _rig.Lua.DoString(@"function sender(param, ms)
            if not sent then sent = true; local c = factory:Create(5); c.table.seat = 3; c.table.p1 = 33; battle:SendFrameCommand(c) end
        end");
        local.SetFrameUpdateCallback(_rig.Lua.GetGlobal<LuaBridge.LuaFunction>("sender"), null);
        local.UpdateFrame(32);
        Assert.Equal("exec3:33", _rig.Calls());

        var frames = local.GetFramesData()!;
        Assert.Equal(new[] { 2, 5 }, frames.Select(f => f.frameID));
        Assert.Equal(new[] { 1, 2 }, frames[0].commands!.Select(c => c.seat));
        Assert.Equal(new FrameCommandData(3, CommandScripts.Type, 33, 0, 0), frames[1].commands![0]);
        local.StopFrame();
        Assert.Null(local.GetFramesData());
    }

    [Fact]
    public void Local_mode_pause_keeps_commands_and_recovery_needs_a_pause()
    {
        var local = new FrameLocalManager();
        local.RecoveryFrame();
        local.UpdateFrame(100);
        Assert.Equal(0, local.GetCurrentFrame());

        local.StartFrame(null);
        local.PauseFrame();
        local.SendFrameCommand(Command(4, 44));
        local.UpdateFrame(100);
        Assert.Equal(0, local.GetCurrentFrame());
        local.RecoveryFrame();
        local.UpdateFrame(16);
        Assert.Equal("exec4:44", _rig.Calls());
    }

    private static List<Frame> Frames(TestSyncManager sync, params int[] indices)
    {
        var list = new List<Frame>();
        foreach (int i in indices)
        {
            Frame f = sync.NewFrame();
            f.frameIdx = i;
            f.frameProgress = i;
            f.commands ??= new List<FrameCommand>();
            list.Add(f);
        }
        return list;
    }

    [Fact]
    public void Network_mode_never_runs_the_newest_frame_and_bursts_at_most_two()
    {
        var sync = new TestSyncManager();
        SetCallback(sync);
        sync.StartFrame(null);
        Assert.Equal("f0", _rig.Calls());
        sync.Receive(Frames(sync, 1, 2, 3, 4, 5));

        // Not due yet: the clock has not moved.
        sync.UpdateFrame(0);
        Assert.Equal(0, sync.GetCurrentFrame());

        // Far behind the clock: still at most two per call, and never past index 4.
        _rig.Now += 10;
        sync.UpdateFrame(0);
        Assert.Equal(2, sync.GetCurrentFrame());
        sync.UpdateFrame(0);
        sync.UpdateFrame(0);
        Assert.Equal(4, sync.GetCurrentFrame());
        Assert.Equal("f0,f16,f16,f16,f16", _rig.Calls());
    }

    [Fact]
    public void Network_mode_paces_against_the_smoothed_lag()
    {
        var sync = new TestSyncManager();
        double start = _rig.Now;
        sync.StartFrame(null);
        sync.Receive(Frames(sync, Enumerable.Range(1, 50).ToArray()));
        // Frame k is due when the clock reaches k × 16 ms; the lag estimate is 0 since the server is ahead.
        var ran = new List<int>();
        foreach (double ms in new[] { 10, 20, 31, 33, 47, 48 })
        {
            _rig.Now = start + ms / 1000;
            sync.UpdateFrame(0);
            ran.Add(sync.GetCurrentFrame());
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3 }, ran);
    }

    [Fact]
    public void Network_mode_drops_late_frames_and_runs_equal_indices_together()
    {
        var sync = new TestSyncManager();
        sync.StartFrame(null);
        List<Frame> frames = Frames(sync, 0, 1, 1, 3);
        frames[0].commands!.Add(Command(7, 70));
        frames[1].commands!.Add(Command(1, 10));
        frames[2].commands!.Add(Command(2, 20));
        sync.Receive(frames);
        sync.Receive(new List<Frame>());
        Assert.Equal(3, sync.MaxFrameCount);
        sync.UpdateAllFrames();
        Assert.Equal(2, sync.GetCurrentFrame());
        // Frame 0 was already behind frame 1 when it reached the top: released without running. Equal
        // indices come off the heap in no defined order.
        Assert.Equal(new[] { "exec1:10", "exec2:20" }, _rig.Calls().Split(',').Order());
        Assert.Equal(0, sync.QueuedBeyond(3));
    }

    [Fact]
    public void Network_mode_stop_resets_counters()
    {
        var sync = new TestSyncManager();
        sync.StartFrame(null);
        Assert.Equal(FrameSyncManager.EState.Update, sync.state);
        sync.Receive(Frames(sync, 1, 2, 3));
        sync.UpdateAllFrames();
        sync.StopFrame();
        Assert.Equal(FrameSyncManager.EState.Stop, sync.state);
        Assert.Equal((0, 0), (sync.GetCurrentFrame(), sync.MaxFrameCount));
        _rig.Now += 5;
        sync.UpdateFrame(16);
        Assert.Equal(0, sync.GetCurrentFrame());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(65_536.0)] // 18 hours up: a float clock would step in 8 ms there
    public void Network_mode_worked_example_frames_1_to_5_at_0_16_40_100_ms(double uptime)
    {
        _rig.Now = uptime;
        var sync = new TestSyncManager();
        double start = _rig.Now;
        sync.StartFrame(null);
        sync.Receive(Frames(sync, 1, 2, 3, 4, 5));
        var ran = new List<int>();
        foreach (double ms in new[] { 0, 16, 40, 100, 200 })
        {
            _rig.Now = start + ms / 1000;
            sync.UpdateFrame(16);
            ran.Add(sync.GetCurrentFrame());
        }
        // 100 ms would allow frame 6, but two frames per call is the burst, and 5 is the newest: it waits.
        Assert.Equal(new[] { 0, 1, 2, 4, 4 }, ran);
    }

    [Fact]
    public void Network_mode_catches_up_on_a_backlog_at_most_100_frames_per_update()
    {
        var sync = new TestSyncManager();
        sync.StartFrame(null);
        sync.Receive(Frames(sync, Enumerable.Range(1, 1001).ToArray()));
        _rig.Now += 100; // the clock is far ahead of the backlog
        var perCall = new List<int>();
        for (int before = 0; sync.GetCurrentFrame() < 1000 && perCall.Count < 100; before = sync.GetCurrentFrame())
        {
            sync.UpdateFrame(16);
            perCall.Add(sync.GetCurrentFrame() - before);
        }
        Assert.Equal(1000, sync.GetCurrentFrame());
        Assert.All(perCall, n => Assert.InRange(n, 1, 100));
        // Half the remaining backlog per call once that is below the cap, never less than 2.
        Assert.Equal(new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100 }, perCall.Take(9));
        Assert.Equal(new[] { 50, 25, 12, 6, 3, 2, 2 }, perCall.Skip(9));
    }

    [Fact]
    public void Network_mode_gives_the_commands_of_stale_frames_and_frame_0_back_unrun()
    {
        var sync = new TestSyncManager();
        sync.StartFrame(null);
        sync.Receive(Frames(sync, 1, 2, 3, 4));
        sync.UpdateAllFrames();
        List<Frame> late = Frames(sync, 0, 2, 3, 5);
        for (int i = 0; i < 3; i++)
        {
            late[i].commands!.Add(Command(8, 80 + i));
        }

        sync.Receive(late);
        int created = _rig.Lua.DoString<int>("return created");
        sync.UpdateAllFrames();
        Assert.Equal(4, sync.GetCurrentFrame());
        Assert.DoesNotContain("exec8", _rig.Calls());
        // All three commands are back in the pool: creating three more makes no new Lua object.
        for (int i = 0; i < 3; i++)
        {
            FrameCommandFactory.Get().Create(CommandScripts.Type);
        }

        Assert.Equal(created, _rig.Lua.DoString<int>("return created"));
    }

    [Fact]
    public void The_queue_orders_far_apart_indices_from_the_server_correctly()
    {
        var comparer = FrameSyncManager.FrameComparer.Instance;
        Frame low = new() { frameIdx = int.MinValue + 1 }, high = new() { frameIdx = int.MaxValue }, one = new() { frameIdx = 1 };
        Assert.True(comparer.Compare(low, high) > 0);
        Assert.True(comparer.Compare(high, low) < 0);
        Assert.True(comparer.Compare(one, high) > 0);
        Assert.Equal(0, comparer.Compare(one, new Frame { frameIdx = 1 }));
    }

    private sealed class TestSyncManager : FrameSyncManager
    {
        public Frame NewFrame() => _GetFrameObj();

        public void Receive(List<Frame> frames) => _ReceiveFrames(frames);

        public int MaxFrameCount => m_nMaxFrameCount;

        public int QueuedBeyond(int index)
        {
            int n = 0;
            for (int i = 0; i < m_frameQueue.Count; i++)
            {
                if (m_frameQueue[i].frameIdx < index)
                {
                    n++;
                }
            }

            return n;
        }
    }
}
