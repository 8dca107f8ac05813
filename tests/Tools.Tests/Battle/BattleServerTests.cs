using System.Net.Sockets;
using lockstep.proto;
using ProtoBuf;
using Servers.Battle;
using Servers.Game;
using Tools.Tests.Game;
using Xunit;

namespace Tools.Tests.Battle;

/// <summary>The battle server against a bare client that speaks the framing and the lockstep messages itself.</summary>
public sealed class BattleServerTests : IDisposable
{
    private static readonly BattleMessageIds s_ids = BattleMessageIds.LoadDemo();
    private BattleServer? _server;

    public void Dispose() => _server?.Dispose();

    private BattleServer Server(bool autoFrames, int firstProgress = 1)
    {
        _server = new BattleServer(new BattleServerOptions { Ids = s_ids, AutoFrames = autoFrames, FirstProgress = firstProgress, BotEveryFrames = 4 }).Start();
        return _server;
    }

    private static T Body<T>((int cmd, byte[] body) packet, int cmd)
    {
        Assert.Equal(cmd, packet.cmd);
        return Serializer.Deserialize<T>(packet.body.AsSpan());
    }

    private static byte[] Encode<T>(T message)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, message);
        return stream.ToArray();
    }

    private static RawClient Join(BattleServer server, string key, bool bot, int? seed = 321)
    {
        var client = new RawClient(server.Port);
        client.Send(s_ids.BattleStartReq, $"{{\"uniqueKey\":\"{key}\",\"bot\":{(bot ? "true" : "false")},\"seed\":321}}");
        var (cmd, answer) = client.ReadJson();
        Assert.Equal(s_ids.BattleStartRsp, cmd);
        Assert.Equal(0, (int)answer["code"]!);
        if (seed != null)
        {
            Assert.Equal(seed, (int)answer["seed"]!);
        }

        return client;
    }

    /// <summary>Reads pushes until the frame has come; every frame in order.</summary>
    private static List<FrameData> ReadFramesTo(RawClient client, int lastFrame)
    {
        var frames = new List<FrameData>();
        while (frames.Count == 0 || frames[^1].frameId < lastFrame)
        {
            frames.AddRange(Body<FrameSynchronizationDataRsp>(client.Read(), s_ids.FrameSynchronizationDataRsp).frameDatas);
        }

        return frames;
    }

    [Fact]
    public void The_message_ids_are_the_demo_tables()
    {
        string table = File.ReadAllText(BattleMessageIds.FindDemoTable());
        foreach (var (name, id) in new[] { ("SendFrameDataReq", s_ids.SendFrameDataReq), ("FrameSynchronizationDataRsp", s_ids.FrameSynchronizationDataRsp),
                     ("SendLostFrameDataToClientReq", s_ids.SendLostFrameDataToClientReq), ("SendLostFrameDataToClientRsp", s_ids.SendLostFrameDataToClientRsp),
                     ("BattleStartReq", s_ids.BattleStartReq), ("BattleStartRsp", s_ids.BattleStartRsp) })
        {
            Assert.Contains($"\"name\": \"{name}\", \"id\": {id} ", table);
        }

        Assert.Throws<InvalidDataException>(() => BattleMessageIds.FromTable(new Dictionary<string, int> { ["SendFrameDataReq"] = 1 }));
    }

    [Fact]
    public void Frames_are_numbered_from_1_and_pushed_on_the_clock_empty_ones_too()
    {
        BattleServer server = Server(autoFrames: true, firstProgress: 500);
        using RawClient client = Join(server, "clock", bot: false);
        List<FrameData> frames = ReadFramesTo(client, 20);
        Assert.Equal(Enumerable.Range(1, frames.Count), frames.Select(f => f.frameId));
        Assert.Equal(Enumerable.Range(500, frames.Count), frames.Select(f => f.frameSynProcess));
        Assert.All(frames, f => Assert.Empty(f.frameCmdDatas));
    }

    [Fact]
    public void A_command_goes_unchanged_into_the_next_frame_for_every_seat_and_the_bot_plays()
    {
        BattleServer server = Server(autoFrames: false);
        using RawClient a = Join(server, "relay", bot: true);
        using RawClient b = Join(server, "relay", bot: true);
        server.Step("relay", 2);
        ReadFramesTo(a, 2);
        ReadFramesTo(b, 2);

        var command = new FrameCmdData { Seat = 1, sendTime = 123456789012, Type = 1, Param1 = -5, Param2 = 0, Param3 = 70000 };
        a.Send(s_ids.SendFrameDataReq, Encode(new SendFrameDataReq { uniqueKey = "relay", frameCmdData = command }));
        // The command is read on the session's own loop.
        Assert.True(SpinWait.SpinUntil(() => server.CommandsReceived == 1, 5000));
        server.Step("relay", 2);
        foreach (RawClient client in new[] { a, b })
        {
            List<FrameData> frames = ReadFramesTo(client, 4);
            Assert.Equal(new[] { 3, 4 }, frames.Select(f => f.frameId));
            Assert.Equal(Encode(command), Encode(frames[0].frameCmdDatas.Single()));
            // Frame 4 is the bot's (every 4th frame here), at its own seat.
            Assert.Equal(9, frames[1].frameCmdDatas.Single().Seat);
        }
    }

    [Theory]
    [InlineData(0, 1, 30)]
    [InlineData(12, 13, 30)]
    [InlineData(30, 31, 30)]
    [InlineData(45, 46, 45)]
    public void A_lost_frame_request_gets_exactly_the_frames_after_its_progress(int progress, int start, int end)
    {
        BattleServer server = Server(autoFrames: false);
        server.CreateBattle("lost", bot: true, seed: 1);
        server.Step("lost", 30);
        using var client = new RawClient(server.Port);
        client.Send(s_ids.SendLostFrameDataToClientReq, Encode(new SendLostFrameDataToClientReq { uniqueKey = "lost", frameSynProcess = progress }));
        var answer = Body<SendLostFrameDataToClientRsp>(client.Read(), s_ids.SendLostFrameDataToClientRsp);
        Assert.Equal(0, answer.Code);
        Assert.Equal((start, end), (answer.startFrameSynProcess, answer.endFrameSynProcess));
        Assert.Equal(Enumerable.Range(start, Math.Max(0, end - start + 1)), answer.frameDatas.Select(f => f.frameSynProcess));
        // The request binds the connection: the next frame is pushed to it.
        server.Step("lost", 1);
        Assert.Equal(31, ReadFramesTo(client, 31).Single().frameId);
    }

    [Fact]
    public void Failures_unknown_battles_and_refused_connections()
    {
        BattleServer server = Server(autoFrames: false);
        server.CreateBattle("f", bot: false);
        server.Step("f", 3);
        using (var client = new RawClient(server.Port))
        {
            client.Send(s_ids.SendLostFrameDataToClientReq, Encode(new SendLostFrameDataToClientReq { uniqueKey = "nope", frameSynProcess = 0 }));
            Assert.Equal(2, Body<SendLostFrameDataToClientRsp>(client.Read(), s_ids.SendLostFrameDataToClientRsp).Code);
            server.Faults.FailLostFrameRequests = 1;
            server.Faults.FailureCode = 9;
            client.Send(s_ids.SendLostFrameDataToClientReq, Encode(new SendLostFrameDataToClientReq { uniqueKey = "f", frameSynProcess = 0 }));
            var failed = Body<SendLostFrameDataToClientRsp>(client.Read(), s_ids.SendLostFrameDataToClientRsp);
            Assert.Equal(9, failed.Code);
            Assert.Empty(failed.frameDatas);
            client.Send(s_ids.SendLostFrameDataToClientReq, Encode(new SendLostFrameDataToClientReq { uniqueKey = "f", frameSynProcess = 0 }));
            Assert.Equal(3, Body<SendLostFrameDataToClientRsp>(client.Read(), s_ids.SendLostFrameDataToClientRsp).frameDatas.Count);
        }

        server.Faults.RefuseConnections = 2;
        for (int i = 0; i < 2; i++)
        {
            using var refused = new RawClient(server.Port);
            Assert.ThrowsAny<Exception>(() => refused.Read()); // reset at once
        }
        using RawClient third = Join(server, "f", bot: false, seed: null);
    }

    [Fact]
    public void Split_delayed_and_jittered_packets_arrive_whole_and_in_order()
    {
        BattleServer server = Server(autoFrames: false);
        using RawClient client = Join(server, "jit", bot: true);
        server.Faults.SplitPackets = true;
        server.Faults.Delay = TimeSpan.FromMilliseconds(5);
        server.Faults.Jitter = TimeSpan.FromMilliseconds(30);
        for (int i = 0; i < 20; i++)
        {
            server.Step("jit", 1);
        }

        List<FrameData> frames = ReadFramesTo(client, 20);
        Assert.Equal(Enumerable.Range(1, 20), frames.Select(f => f.frameId));
    }

    [Fact]
    public void A_reset_ends_the_connections_of_one_battle_and_the_battle_goes_on()
    {
        BattleServer server = Server(autoFrames: false);
        using RawClient a = Join(server, "a", bot: false);
        using RawClient b = Join(server, "b", bot: false);
        server.Disconnect(CloseMode.Reset, "a");
        var error = Assert.ThrowsAny<SocketException>(() => a.Read());
        Assert.Equal(SocketError.ConnectionReset, error.SocketErrorCode);
        server.Step("a", 5);
        server.Step("b", 1);
        Assert.Equal(1, ReadFramesTo(b, 1).Single().frameId);
        Assert.Equal(5, server.FrameCount("a"));
    }

    [Fact]
    public void Joins_beyond_the_battle_limit_and_without_a_key_are_refused()
    {
        _server = new BattleServer(new BattleServerOptions { Ids = s_ids, AutoFrames = false, MaxBattles = 1 }).Start();
        Assert.True(_server.CreateBattle("one", bot: false));
        Assert.False(_server.CreateBattle("two", bot: false));
        using var client = new RawClient(_server.Port);
        foreach (var (body, code) in new[] { ("{\"uniqueKey\":\"two\"}", 3), ("{\"uniqueKey\":\"\"}", 1), ("not json", -1), ("{\"uniqueKey\":\"one\"}", 0) })
        {
            client.Send(s_ids.BattleStartReq, body);
            if (code < 0)
            {
                continue; // unreadable: no answer
            }

            var (cmd, answer) = client.ReadJson();
            Assert.Equal(s_ids.BattleStartRsp, cmd);
            Assert.Equal(code, (int)answer["code"]!);
        }
    }
}
