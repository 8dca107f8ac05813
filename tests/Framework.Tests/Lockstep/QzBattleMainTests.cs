using lockstep.proto;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The battle driver and the network manager's own rules, fed with encoded messages on a test clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class QzBattleMainTests : IDisposable
{
    private readonly LuaRig _rig = new();
    private readonly List<int> _answerCodes = new();

    private const string PinnedSequence = "448,646,317,264,271,317,734,810";

    public QzBattleMainTests()
    {
        CommandScripts.Install(_rig);
        _rig.Lua.DoString("function onFrame(param, ms) calls[#calls + 1] = 'f' .. ms end; param = {}");
        EventSystem.Get().DefineEvent((int)EQzEventID.FrameSyncLostFramesReceived, "FrameSyncLostFramesReceived");
        EventSystem.Get().RegisterEventHandler((int)EQzEventID.FrameSyncLostFramesReceived, e => _answerCodes.Add((int)e.varParam1!));
        Logger.RegisterModule("frameSync", true, ELogColor.White);
    }

    public void Dispose()
    {
        QzBattleMain.Destroy();
        EventSystem.Destroy();
        SocketManager.Destroy();
        FrameCommandFactory.Destroy();
        // Looking up message ids starts the asset manager (on no content here).
        if (AssetManager.HasInstance)
        {
            JsonBase.UnLoad();
            Setting.Destroy();
            AssetManager.Destroy();
        }
        _rig.Dispose();
    }

    private LuaFunction OnFrame() => _rig.Lua.GetGlobal<LuaFunction>("onFrame")!;

    private LuaTable Param() => _rig.Lua.GetGlobal<LuaTable>("param")!;

    private QzFrameSyncManager StartNetwork()
    {
        QzBattleMain.Get().StartFrame(true, OnFrame(), Param(), "key", 5);
        return (QzFrameSyncManager)QzBattleMain.Get().frameManager!;
    }

    /// <summary>Frames (index, progress) with one command each whose first parameter is the index.</summary>
    private static lockstep.proto.FrameData[] ServerFrames(params (int index, int progress)[] frames) =>
        frames.Select(f =>
        {
            var frame = new lockstep.proto.FrameData { frameId = f.index, frameSynProcess = f.progress };
            frame.frameCmdDatas.Add(new FrameCmdData { Seat = 1, Type = CommandScripts.Type, Param1 = f.index });
            return frame;
        }).ToArray();

    private static void Push(QzFrameSyncManager sync, params (int index, int progress)[] frames)
    {
        var push = new FrameSynchronizationDataRsp();
        push.frameDatas.AddRange(ServerFrames(frames));
        byte[] body = CSPacket.Serialize(push)!;
        sync.OnFramesReceived(5, body, body.Length);
    }

    private static void Answer(QzFrameSyncManager sync, int code, int start, int end, params (int index, int progress)[] frames)
    {
        var answer = new SendLostFrameDataToClientRsp { Code = code, startFrameSynProcess = start, endFrameSynProcess = end };
        answer.frameDatas.AddRange(ServerFrames(frames));
        byte[] body = CSPacket.Serialize(answer)!;
        sync._OnLostFramesReceived(5, body, body.Length);
    }

    private string Executed() => string.Join(",", _rig.Calls().Split(',').Where(c => c.StartsWith("exec", StringComparison.Ordinal)));

    [Fact]
    public void The_answer_keeps_cached_frames_outside_its_range_and_releases_those_inside()
    {
        QzFrameSyncManager sync = StartNetwork();
        sync.Reconnect();
        Push(sync, (8, 8), (10, 10), (20, 20), (21, 21), (22, 22));
        Assert.Equal(0, sync.frameProgress); // cached pushes do not count yet
        int created = _rig.Lua.DoString<int>("return created");
        Answer(sync, 0, 10, 20, (10, 10), (20, 20));

        // 8 and 21 stay from the cache, 10 and 20 come from the answer; 22 is the newest and waits.
        Assert.Equal("exec1:8,exec1:10,exec1:20,exec1:21", Executed());
        Assert.Equal(21, sync.GetCurrentFrame());
        Assert.Equal(22, sync.frameProgress);
        Assert.Equal(FrameSyncManager.EState.Update, sync.state);
        Assert.Equal(0, sync.timeOffset);
        Assert.Equal([0], _answerCodes);
        // Run and released commands are back in the pool: 4 run, 2 released unrun (22 still waits).
        for (int i = 0; i < 6; i++)
        {
            FrameCommandFactory.Get().Create(CommandScripts.Type);
        }

        Assert.Equal(created + 2, _rig.Lua.DoString<int>("return created"));
        Assert.True(_rig.Logged("获取丢失帧数据成功，当前进度：22 最大帧的有效帧：21"));
    }

    [Fact]
    public void A_frame_whose_progress_came_before_is_dropped_with_its_commands()
    {
        QzFrameSyncManager sync = StartNetwork();
        Push(sync, (1, 101), (2, 102), (3, 103));
        // In the Update state a request's answer repeats what was pushed meanwhile.
        Answer(sync, 0, 101, 104, (1, 101), (2, 102), (3, 103), (4, 104));
        Push(sync, (4, 104), (5, 105));
        sync.UpdateAllFrames();
        Assert.Equal("exec1:1,exec1:2,exec1:3,exec1:4", Executed());
        Assert.True(_rig.Logged("重复帧已丢弃 progress:104 frame:4"));
    }

    [Fact]
    public void A_command_no_script_registered_is_skipped_and_logged()
    {
        QzFrameSyncManager sync = StartNetwork();
        var push = new FrameSynchronizationDataRsp();
        var frame = new lockstep.proto.FrameData { frameId = 1, frameSynProcess = 1 };
        frame.frameCmdDatas.Add(new FrameCmdData { Seat = 3, Type = 77, Param1 = 1 });
        frame.frameCmdDatas.Add(new FrameCmdData { Seat = 4, Type = CommandScripts.Type, Param1 = 2 });
        push.frameDatas.Add(frame);
        push.frameDatas.Add(new lockstep.proto.FrameData { frameId = 2, frameSynProcess = 2 });
        byte[] body = CSPacket.Serialize(push)!;
        sync.OnFramesReceived(5, body, body.Length);
        sync.UpdateAllFrames();
        Assert.Equal("exec4:2", Executed());
        Assert.True(_rig.Logged("无法创建帧命令，已跳过 seat:3 type:77 frame:1"));
    }

    [Fact]
    public void Only_a_reentry_answer_moves_the_clock()
    {
        QzFrameSyncManager sync = StartNetwork();
        sync.ReenterBattle();
        Answer(sync, 0, 1, 300, Enumerable.Range(1, 300).Select(i => (i, i)).ToArray());
        Assert.Equal(4800, sync.timeOffset);
        Assert.Equal(299, sync.GetCurrentFrame());

        sync.Reconnect();
        Answer(sync, 0, 301, 302, (301, 301), (302, 302));
        Assert.Equal(4800, sync.timeOffset);
        Assert.Equal(301, sync.GetCurrentFrame());

        QzFrameSyncManager fresh = StartNetwork();
        fresh.Reconnect();
        Answer(fresh, 0, 1, 2, (1, 1), (2, 2));
        Assert.Equal(0, fresh.timeOffset);
    }

    [Fact]
    public void A_failed_answer_keeps_the_state_and_the_cache()
    {
        QzFrameSyncManager sync = StartNetwork();
        // The scripts hear of it too, with the code as the event's argument.
        EventSystem.Get().RegisterEventHandler((int)EQzEventID.FrameSyncLostFramesReceived,
            _rig.Function("function(code) calls[#calls + 1] = 'event' .. tostring(code) end"), null, 0);
        sync.Reconnect();
        Push(sync, (5, 5), (6, 6));
        Answer(sync, 3, 0, 0);
        Assert.Equal([3], _answerCodes);
        Assert.Contains("event3", _rig.Calls());
        Assert.Equal(FrameSyncManager.EState.Reconnect, sync.state);
        Assert.Equal(0, sync.GetCurrentFrame());
        Answer(sync, 0, 1, 4, (4, 4));
        Assert.Equal("exec1:4,exec1:5", Executed());
        Assert.Equal([3, 0], _answerCodes);
    }

    [Fact]
    public void An_unreadable_answer_is_reported_as_a_failure()
    {
        QzFrameSyncManager sync = StartNetwork();
        sync.ReenterBattle();
        byte[] garbage = [0x12, 0x7F, 0x01];
        sync._OnLostFramesReceived(5, garbage, garbage.Length);
        sync.OnFramesReceived(5, garbage, garbage.Length);
        Assert.Equal([-1], _answerCodes);
        Assert.Equal(FrameSyncManager.EState.ReenterBattle, sync.state);
        Assert.True(_rig.Logged("战斗消息解析失败"));
    }

    [Fact]
    public void Starting_a_battle_stops_the_one_before_and_releases_its_script_references()
    {
        SocketManager.Get();
        JsonBaseForTest(("FrameSynchronizationDataRsp", 2003), ("SendLostFrameDataToClientRsp", 2005));
        LuaFunction firstCallback = OnFrame();
        LuaTable firstParam = Param();
        QzBattleMain.Get().StartFrame(true, firstCallback, firstParam, "first", 5);
        var first = (QzFrameSyncManager)QzBattleMain.Get().frameManager!;
        Assert.NotNull(SocketManager.Get().GetHandler(2003));

        QzBattleMain.Get().StartFrame(false, OnFrame(), Param(), "", 0);
        Assert.Equal(FrameSyncManager.EState.Stop, first.state);
        Assert.Null(SocketManager.Get().GetHandler(2003));
        Assert.False(firstCallback.IsAlive);
        Assert.False(firstParam.IsAlive);
        Assert.IsType<FrameLocalManager>(QzBattleMain.Get().frameManager);

        // The same references passed again stay alive with the new battle.
        LuaFunction shared = OnFrame();
        QzBattleMain.Get().StartFrame(false, shared, null, "", 0);
        QzBattleMain.Get().StartFrame(false, shared, null, "", 0);
        Assert.True(shared.IsAlive);
        QzBattleMain.Get().Tick(0.016f);
        Assert.EndsWith("f16", _rig.Calls());
        JsonBase.ms_LoadedJson = null;
    }

    [Fact]
    public void A_message_missing_from_the_table_is_an_error_and_nothing_is_sent()
    {
        JsonBaseForTest(("FrameSynchronizationDataRsp", 2003));
        QzFrameSyncManager sync = StartNetwork();
        sync.SendFrameCommand(FrameCommandFactory.Get().Create(new FrameCommandData(1, CommandScripts.Type, 1, 2, 3))!);
        sync.RequestLostFrames();
        Assert.True(_rig.Logged("消息表中没有消息SendFrameDataReq"));
        Assert.True(_rig.Logged("消息表中没有消息SendLostFrameDataToClientReq"));
        Assert.False(_rig.Logged("SendFrameCommand seat:1"));
        Assert.Null(SocketManager.Get().GetHandler(0));
        JsonBase.ms_LoadedJson = null;
    }

    /// <summary>A message table in place of the content's, for tests that have no content.</summary>
    private static void JsonBaseForTest(params (string name, int id)[] entries)
    {
        var table = new JsonBase();
        table.Setup(entries.Select(e => new JsonInfo { name = e.name, id = e.id }).ToArray());
        JsonBase.ms_LoadedJson = new AssetObj { m_obj = table, m_eLoadState = EAssetLoadState.Done };
    }

    [Theory]
    [InlineData(0.0166f, 16)]
    [InlineData(0.0159f, 15)]
    [InlineData(0.05f, 50)]
    public void Tick_hands_on_whole_milliseconds(float seconds, int ms)
    {
        QzBattleMain.Get().StartFrame(false, OnFrame(), Param(), "", 0);
        QzBattleMain.Get().Tick(seconds);
        // Local frames run per 16 ms; the rest is carried, so one more millisecond shows what was kept.
        Assert.Equal(ms / 16, QzBattleMain.Get().GetCurrentFrame());
        QzBattleMain.Get().Tick((16 - ms % 16) / 1000f + 0.0001f);
        Assert.Equal(ms / 16 + 1, QzBattleMain.Get().GetCurrentFrame());
    }

    [Fact]
    public void Without_a_network_battle_the_network_operations_do_nothing()
    {
        QzBattleMain main = QzBattleMain.Get();
        Assert.Equal(0, main.GetCurrentFrame());
        Assert.Equal(0, main.GetBattleState());
        Assert.Null(main.GetFramesData());
        main.StopFrame(); // releases memory without a battle
        main.Reconnect();
        main.ReenterBattle();
        main.RequestLostFrames();
        Assert.True(main.IsOpenNewBattle());
        Assert.False(main.IsOpenBattleGF());

        main.StartFrame(false, OnFrame(), Param(), "", 0);
        main.ReenterBattle();
        Assert.Equal(0, main.GetBattleState());
        Assert.NotNull(main.GetFramesData());
        main.StartFrame(true, OnFrame(), Param(), "k", 5);
        Assert.Equal((int)FrameSyncManager.EState.Update, main.GetBattleState());
        Assert.Null(main.GetFramesData());
        main.StopFrame();
        Assert.Null(main.frameManager);
    }

    [Fact]
    public void The_seed_fixes_the_battle_random_sequence()
    {
        QzBattleMain.Get().SetRandomSeed(1234);
        int[] first = Enumerable.Range(0, 8).Select(_ => Engine.BattleRandom.Range(0, 1000)).ToArray();
        QzBattleMain.Get().SetRandomSeed(1234);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => Engine.BattleRandom.Range(0, 1000)).ToArray());
        QzBattleMain.Get().SetRandomSeed(1235);
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => Engine.BattleRandom.Range(0, 1000)).ToArray());
        // Pinned values: a change of the generator would split old and new clients apart.
        Assert.Equal(PinnedSequence, string.Join(",", first));
    }
}
