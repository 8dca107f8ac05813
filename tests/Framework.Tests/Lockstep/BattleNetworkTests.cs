using BattleClient;
using Contracts.Battle;
using lockstep.proto;
using Servers.Battle;
using Servers.Game;
using Xunit;

namespace cs.Tests;

/// <summary>
/// Network battles end to end: the real battle server on loopback, a whole headless client with the demo's
/// Lua battle scripts, the socket manager and the battle driver ticked from the "Battle" game state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BattleNetworkTests : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    public static readonly string Media = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo/Media"));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qz-battle-" + Guid.NewGuid().ToString("N"));
    private BattleServer? _server;
    private HeadlessBattleClient? _client;

    public void Dispose()
    {
        _client?.Dispose();
        _server?.Dispose();
        try
        { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private BattleServer Server(bool autoFrames = true)
    {
        _server = new BattleServer(new BattleServerOptions { Ids = BattleMessageIds.Load(Path.Combine(Media, "Main/CustomAsset/Cmd.asset")), AutoFrames = autoFrames, FirstProgress = 1001, BotEveryFrames = 7 }).Start();
        return _server;
    }

    private HeadlessBattleClient Client()
    {
        _client = new HeadlessBattleClient(Media, _folder);
        return _client;
    }

    /// <summary>Every command of the server's frames up to the frame, in the client logic's line format.</summary>
    private static string[] Expected(BattleServer server, string key, int lastFrame) =>
        server.History(key).Where(f => f.frameId <= lastFrame)
            .SelectMany(f => f.frameCmdDatas.Select(c => $"{f.frameId}:{c.Seat}:{c.Type}:{c.Param1}:{c.Param2}:{c.Param3}"))
            .ToArray();

    private static void AssertNoDuplicates(string[] executed) =>
        Assert.Equal(executed.Length, executed.Distinct().Count());

    private (HeadlessBattleClient client, BattleStartResponse start) Joined(BattleServer server, string key)
    {
        HeadlessBattleClient client = Client();
        Assert.True(client.Connect(server.Port, s_patience), "no connection");
        BattleStartResponse start = client.Join(key, bot: true, s_patience)!;
        Assert.NotNull(start);
        Assert.Equal(0, start.Code);
        return (client, start);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 100)] // packets written in two pieces, 0 to 100 ms late
    public void Relayed_commands_run_at_the_servers_frame_ids_in_order_exactly_once(bool split, int jitterMs)
    {
        BattleServer server = Server();
        server.Faults.SplitPackets = split;
        server.Faults.Jitter = TimeSpan.FromMilliseconds(jitterMs);
        var (client, start) = Joined(server, "relay");
        client.StartBattle("relay", start.Seed);
        client.Tick();
        Assert.Equal("Battle", GameStateManager.Get().GetCurrentState());

        for (int i = 1; i <= 20; i++)
        {
            client.SendSkill(start.Seat, i, 100 + i, 7);
            // A second seat of the same battle, as the server receives it from another client.
            server.InjectCommand("relay", new FrameCmdData { Seat = 2, sendTime = 0, Type = 1, Param1 = 50 + i, Param2 = 0, Param3 = 0 });
            client.TickFor(TimeSpan.FromMilliseconds(i % 3 * 10));
        }
        int last = 0;
        Assert.True(client.TickUntil(() =>
        {
            string[] all = Expected(server, "relay", int.MaxValue);
            if (all.Count(l => l.Split(':')[1] == start.Seat.ToString()) < 20)
            {
                return false;
            }

            last = server.History("relay").Last(f => f.frameCmdDatas.Any(c => c.Seat == start.Seat)).frameId;
            return client.CurrentFrame > last;
        }, s_patience), "the commands did not come back");

        string[] executed = client.Executed(last);
        Assert.Equal(Expected(server, "relay", last), executed);
        Assert.Equal(20, executed.Count(l => l.Split(':')[1] == start.Seat.ToString()));
        Assert.Contains(executed, l => l.Split(':')[1] == "9"); // the bot's
        AssertNoDuplicates(executed);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), executed.Where(l => l.Split(':')[1] == start.Seat.ToString()).Select(l => l.Split(':')[3]));
        Assert.True(client.CurrentFrame <= server.FrameCount("relay") - 1, "the newest frame never runs");
    }

    private static Socket BattleSocket() => SocketManager.Get().GetSocket(HeadlessBattleClient.ServerType)!;

    [Fact]
    public void A_reset_mid_battle_recovers_through_one_refusal_and_the_lost_frames_without_gaps_or_repeats()
    {
        BattleServer server = Server();
        var (client, start) = Joined(server, "rst");
        Logger.SetModuleEnable("frameSync", true);
        client.StartBattle("rst", start.Seed);
        for (int i = 1; i <= 10; i++)
        {
            client.SendSkill(start.Seat, i, 0, 0);
            client.TickFor(TimeSpan.FromMilliseconds(20));
        }

        // The connection is reset and the server refuses the first attempt; commands go on without us.
        server.StopListening();
        server.Disconnect(CloseMode.Reset, "rst");
        Assert.True(client.TickUntil(() => client.ConnectionEvents.Contains("disconnect"), s_patience), "no disconnect");
        int frameAtDrop = client.CurrentFrame;
        for (int i = 1; i <= 5; i++)
        {
            server.InjectCommand("rst", new FrameCmdData { Seat = 2, Type = 1, Param1 = 500 + i });
        }

        client.Battle.Reconnect();
        Assert.Equal((int)FrameSyncManager.EState.Reconnect, client.Battle.GetBattleState());
        Socket socket = BattleSocket();
        Assert.True(client.TickUntil(() => socket.connectAttempts >= 1 && socket.reconnectTime > 1f, s_patience), "no refused attempt");
        client.TickFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(frameAtDrop, client.CurrentFrame); // nothing runs while reconnecting
        server.Listen();
        Assert.True(client.TickUntil(() => client.ConnectionEvents.Contains("reconnect ok"), s_patience), "no reconnect");
        Assert.DoesNotContain("reconnect failed", client.ConnectionEvents);

        // Rejoined, pushes come again and wait in the cache until the missed frames are in.
        int cachedBefore = client.Count("重连");
        Assert.Equal(0, client.Join("rst", bot: true, s_patience)!.Code);
        Assert.True(client.TickUntil(() => client.Count("重连") >= cachedBefore + 3, s_patience), "no pushes while reconnecting");
        client.Battle.RequestLostFrames();
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 1, s_patience), "no answer");
        Assert.Equal(0, client.LostFrameAnswers[0].code);
        Assert.Equal((int)FrameSyncManager.EState.Update, client.Battle.GetBattleState());
        Assert.Equal(0, client.Manager!.timeOffset);

        client.SendSkill(start.Seat, 99, 0, 4242);
        int last = 0;
        Assert.True(client.TickUntil(() =>
        {
            lockstep.proto.FrameData? mine = server.History("rst").LastOrDefault(f => f.frameCmdDatas.Any(c => c.Param3 == 4242));
            last = mine?.frameId ?? int.MaxValue;
            return client.CurrentFrame > last;
        }, s_patience), "the battle did not go on");
        string[] executed = client.Executed(last);
        Assert.Equal(Expected(server, "rst", last), executed);
        AssertNoDuplicates(executed);
        Assert.Equal(5, executed.Count(l => l.Contains(":2:1:50", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reentry_at_frame_300_replays_at_once_and_moves_the_clock_by_4800_ms()
    {
        BattleServer server = Server(autoFrames: false);
        server.CreateBattle("re", bot: true, seed: 77);
        server.InjectCommand("re", new FrameCmdData { Seat = 2, Type = 1, Param1 = 42 });
        server.Step("re", 300);
        HeadlessBattleClient client = Client();
        Assert.True(client.Connect(server.Port, s_patience));

        client.StartBattle("re", 77);
        client.Battle.ReenterBattle();
        Assert.Equal((int)FrameSyncManager.EState.ReenterBattle, client.Battle.GetBattleState());
        Assert.Equal(0, client.Manager!.frameProgress); // a new manager asks for everything
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 1, s_patience), "no answer");

        // Replayed inside the answer: when the scripts hear of it the battle already stands at 299.
        Assert.Equal((0, 299), client.LostFrameAnswers[0]);
        Assert.Equal(300 * 16, client.Manager.timeOffset);
        Assert.Equal((int)FrameSyncManager.EState.Update, client.Battle.GetBattleState());
        Assert.Equal(Expected(server, "re", 299), client.Executed(299));
        Assert.Equal(1300, client.Manager.frameProgress);

        // Frames after the re-entry run at the pace of the moved clock.
        server.Step("re", 10);
        Assert.True(client.TickUntil(() => client.CurrentFrame == 309, TimeSpan.FromSeconds(2)), "stalled after re-entry");
    }

    [Fact]
    public void A_reconnect_after_a_reentry_keeps_the_clock_and_does_not_stall()
    {
        BattleServer server = Server(autoFrames: false);
        server.CreateBattle("re2", bot: true, seed: 5);
        server.Step("re2", 300);
        HeadlessBattleClient client = Client();
        Assert.True(client.Connect(server.Port, s_patience));
        client.StartBattle("re2", 5);
        client.Battle.ReenterBattle();
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 1, s_patience));
        Assert.Equal(4800, client.Manager!.timeOffset);

        server.Disconnect(CloseMode.Reset, "re2");
        Assert.True(client.TickUntil(() => client.ConnectionEvents.Contains("disconnect"), s_patience));
        server.Step("re2", 20); // missed while away
        client.Battle.Reconnect();
        Assert.True(client.TickUntil(() => client.ConnectionEvents.Contains("reconnect ok"), s_patience));
        client.Battle.RequestLostFrames();
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 2, s_patience));
        Assert.Equal((0, 319), client.LostFrameAnswers[1]);
        Assert.Equal(4800, client.Manager.timeOffset);

        // A clock set back to 0 would hold the battle for about 4.8 s; it goes on at once.
        server.Step("re2", 10);
        Assert.True(client.TickUntil(() => client.CurrentFrame == 329, TimeSpan.FromSeconds(1)), "stalled at " + client.CurrentFrame);
        Assert.Equal(Expected(server, "re2", 329), client.Executed(329));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_lost_frame_answer_sends_its_code_and_keeps_the_state(bool reenter)
    {
        BattleServer server = Server(autoFrames: false);
        server.CreateBattle("fail", bot: false, seed: 3);
        server.Step("fail", 50);
        HeadlessBattleClient client = Client();
        Assert.True(client.Connect(server.Port, s_patience));
        client.StartBattle("fail", 3);
        server.Faults.FailureCode = 7;
        server.Faults.FailLostFrameRequests = 1;
        if (reenter)
        {
            client.Battle.ReenterBattle();
        }
        else
        {
            client.Battle.Reconnect();
            Assert.True(client.TickUntil(() => client.ConnectionEvents.Contains("reconnect ok"), s_patience));
            client.Battle.RequestLostFrames();
        }
        var expectedState = reenter ? FrameSyncManager.EState.ReenterBattle : FrameSyncManager.EState.Reconnect;
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 1, s_patience));
        Assert.Equal((7, 0), client.LostFrameAnswers[0]);
        Assert.Equal((int)expectedState, client.Battle.GetBattleState());

        // The scripts ask again; this time the answer is good.
        client.Battle.RequestLostFrames();
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 2, s_patience));
        Assert.Equal((0, 49), client.LostFrameAnswers[1]);
        Assert.Equal(reenter ? 800 : 0, client.Manager!.timeOffset);
    }

    [Fact]
    public void Frames_pushed_while_a_lost_frame_answer_is_on_its_way_run_once()
    {
        BattleServer server = Server(autoFrames: false);
        var (client, start) = Joined(server, "dup");
        client.StartBattle("dup", start.Seed);
        server.Step("dup", 10);
        Assert.True(client.TickUntil(() => client.CurrentFrame == 9, s_patience));

        // Frames 11 to 15 are pushed; before the client has read them it asks for what it misses after
        // frame 10, so the answer carries them a second time.
        for (int i = 11; i <= 15; i++)
        {
            server.InjectCommand("dup", new FrameCmdData { Seat = 2, Type = 1, Param1 = i });
            server.Step("dup", 1);
        }
        Assert.Equal(1010, client.Manager!.frameProgress);
        client.Battle.RequestLostFrames();
        Assert.True(client.TickUntil(() => client.LostFrameAnswers.Count == 1, s_patience));
        server.Step("dup", 5);
        Assert.True(client.TickUntil(() => client.CurrentFrame == 19, s_patience));

        string[] executed = client.Executed(19);
        Assert.Equal(Expected(server, "dup", 19), executed);
        AssertNoDuplicates(executed);
        Assert.Equal(0, client.Manager.timeOffset);
    }
}
