using System.Net;
using System.Text;
using cs;
using Servers.Game;
using Xunit;
using static Framework.Tests.Net.NetTestKit;

namespace Framework.Tests.Net;

[Collection(cs.Tests.EngineCollection.Name)]
public sealed class SocketTests : IDisposable
{
    private readonly GameServer _server = StartServer();
    private readonly List<(int cmd, byte[] body)> _received = new();
    private readonly EventRecorder _events = new();
    private readonly Socket _socket;

    public SocketTests()
    {
        _socket = new Socket(7, msg => _received.Add((msg.cmd, msg.data.Span.ToArray())));
    }

    public void Dispose()
    {
        _socket.Close();
        _events.Dispose();
        _server.Dispose();
        CSNetData.data = null;
    }

    private void ConnectAndWait()
    {
        int ok = 0;
        _socket.onConnectSuccess = () => ok++;
        _socket.Connect("127.0.0.1", false, _server.Port, false, false);
        TickUntil(() => ok == 1, _socket.Tick);
        Assert.True(_server.WaitForSessions(1, Patience));
    }

    private void SendScript(int cmd, byte[]? body)
    {
        CSNetData.data = body;
        _socket.SendLuaMessage(cmd);
    }

    [Fact]
    public void Logs_in_and_receives_the_reply_and_the_notice()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.LoginReq, Utf8("{\"account\":\"ann\",\"password\":\"x\"}"));
        TickUntil(() => _received.Count >= 2, _socket.Tick);
        Assert.Equal(GameMessageIds.LoginRsp, _received[0].cmd);
        Assert.Contains("\"name\":\"ann\"", Encoding.UTF8.GetString(_received[0].body));
        Assert.Equal(GameMessageIds.NoticeNtf, _received[1].cmd);
        Assert.True(_socket.isConnected);
    }

    [Fact]
    public void A_header_split_across_writes_arrives_intact()
    {
        ConnectAndWait();
        _server.Faults.SplitHeaders = true;
        SendScript(GameMessageIds.EchoReq, Utf8("split"));
        TickUntil(() => _received.Count == 1, _socket.Tick);
        Assert.Equal((GameMessageIds.EchoRsp, "split"), (_received[0].cmd, Encoding.UTF8.GetString(_received[0].body)));
    }

    [Fact]
    public async Task Two_packets_in_one_write_and_a_body_above_one_mebibyte_arrive_in_order()
    {
        ConnectAndWait();
        var big = new byte[1_500_000];
        new Random(5).NextBytes(big);
        await _server.PushAsync((11, []), (12, big), (13, Utf8("tail")));
        TickUntil(() => _received.Count == 3, _socket.Tick);
        Assert.Equal([11, 12, 13], _received.Select(r => r.cmd));
        Assert.Empty(_received[0].body);
        Assert.True(big.AsSpan().SequenceEqual(_received[1].body));
        Assert.Equal("tail", Encoding.UTF8.GetString(_received[2].body));
    }

    [Fact]
    public async Task Sustained_traffic_arrives_whole_and_in_order()
    {
        ConnectAndWait();
        var packets = new (int cmd, byte[] body)[50_000];
        for (int i = 0; i < packets.Length; i++)
        {
            packets[i] = (i % 60_000, BitConverter.GetBytes(i));
        }

        await _server.PushAsync(packets);   // about 450 KB in one write, then read as fast as it comes
        await _server.PushAsync(packets);
        TickUntil(() => _received.Count == 2 * packets.Length, _socket.Tick);
        for (int i = 0; i < _received.Count; i++)
        {
            Assert.Equal(i % packets.Length, BitConverter.ToInt32(_received[i].body));
        }
    }

    [Fact]
    public void Doubled_replies_in_one_receive_are_both_delivered()
    {
        ConnectAndWait();
        _server.Faults.DoubleReplies = true;
        SendScript(GameMessageIds.EchoReq, Utf8("twice"));
        TickUntil(() => _received.Count == 2, _socket.Tick);
        Assert.All(_received, r => Assert.Equal("twice", Encoding.UTF8.GetString(r.body)));
    }

    [Fact]
    public void Engine_messages_sent_in_one_frame_all_arrive_intact_and_in_order()
    {
        ConnectAndWait();
        for (int i = 0; i < 40; i++)
        {
            _socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = i, Text = new string('x', i * 500) });
        }

        Assert.True(_server.WaitForReceived(40, Patience));
        var got = _server.Received.ToArray();
        for (int i = 0; i < 40; i++)
        {
            TestMessage msg = CSPacket.Deserialize<TestMessage>(got[i].Body, 0, got[i].Body.Length)!;
            Assert.Equal((i, i * 500), (msg.Id, msg.Text?.Length ?? 0));
        }
        TickUntil(() => _received.Count == 40, _socket.Tick);
    }

    [Fact]
    public void Large_engine_messages_queued_together_go_out_whole_and_in_order()
    {
        using var roomy = new GameServer(new GameServerOptions { MaxIncomingBody = PacketHeader.MaxBodyLength }).Start();
        int ok = 0;
        _socket.onConnectSuccess = () => ok++;
        _socket.Connect("127.0.0.1", false, roomy.Port, false, false);
        TickUntil(() => ok == 1, _socket.Tick);
        for (int i = 0; i < 3; i++)
        {
            _socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = i, Text = new string((char)('a' + i), 5_000_000) });
        }

        _socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = 3 });
        Assert.True(roomy.WaitForReceived(4, Patience));
        var got = roomy.Received.Select(p => CSPacket.Deserialize<TestMessage>(p.Body, 0, p.Body.Length)!).ToArray();
        Assert.Equal([0, 1, 2, 3], got.Select(m => m.Id));
        Assert.All(got.Take(3), m => Assert.True(m.Text!.Length == 5_000_000 && m.Text.All(c => c == m.Text[0])));
        TickUntil(() => _received.Count == 4, _socket.Tick);
        Assert.True(roomy.Received.First().Body.AsSpan().SequenceEqual(_received[0].body)); // echoed back whole
    }

    [Fact]
    public void Script_messages_go_out_one_per_frame_in_order()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.EchoReq, Utf8("a"));
        SendScript(GameMessageIds.EchoReq, Utf8("b"));
        SendScript(GameMessageIds.EchoReq, Utf8("c"));
        Assert.Equal(3, _socket.queuedScriptPacketCount);
        for (int frame = 1; frame <= 3; frame++)
        {
            _socket.Tick(0.016f);
            Assert.Equal(3 - frame, _socket.queuedScriptPacketCount);
            Assert.True(_server.WaitForReceived(frame, Patience));
        }
        Assert.Equal(["a", "b", "c"], _server.Received.Select(p => Encoding.UTF8.GetString(p.Body)));
    }

    [Fact]
    public void A_null_script_body_goes_out_as_an_empty_body()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.EchoReq, null);
        _socket.Tick(0);
        Assert.True(_server.WaitForReceived(1, Patience));
        Assert.True(_server.Received.TryPeek(out ReceivedPacket p));
        Assert.Equal((GameMessageIds.EchoReq, 0), (p.Cmd, p.Body.Length));
        TickUntil(() => _received.Count == 1, _socket.Tick);
        Assert.Empty(_received[0].body);
    }

    [Fact]
    public void An_oversized_message_is_dropped_and_the_stream_stays_in_step()
    {
        ConnectAndWait();
        _socket.SendMsg(70_000, new TestMessage { Id = 1 });     // id does not fit
        SendScript(GameMessageIds.EchoReq, new byte[PacketHeader.MaxBodyLength + 1]);
        Assert.Equal(0, _socket.queuedScriptPacketCount);
        SendScript(GameMessageIds.EchoReq, Utf8("after"));
        _socket.Tick(0);
        TickUntil(() => _received.Count == 1, _socket.Tick);
        Assert.Equal("after", Encoding.UTF8.GetString(_received[0].body));
        Assert.Single(_server.Received);
    }

    [Theory]
    [InlineData(CloseMode.Fin)]
    [InlineData(CloseMode.Reset)]
    public void A_server_close_gives_one_disconnect_and_receiving_stops(CloseMode mode)
    {
        ConnectAndWait();
        int disconnects = 0;
        _socket.onDisconnect = () => disconnects++;
        _server.DisconnectAll(mode);
        TickUntil(() => disconnects == 1, _socket.Tick);
        int receivesAfter = _socket.receiveOperations;
        // Sending on the dead connection notices the failure again; it must not count twice.
        SendScript(GameMessageIds.EchoReq, Utf8("late"));
        _socket.SendMsg(GameMessageIds.EchoReq, new TestMessage());
        TickFor(TimeSpan.FromMilliseconds(300), _socket.Tick);
        Assert.Equal(1, disconnects);
        Assert.Equal(receivesAfter, _socket.receiveOperations);
    }

    [Fact]
    public void A_name_that_resolves_to_no_address_is_a_failed_connect()
    {
        Func<string, IPAddress[]> real = Socket.ResolveHost;
        Socket.ResolveHost = _ => [];
        try
        {
            int fails = 0;
            _socket.onConnectFail = () => fails++;
            _socket.Connect("game.example", true, 4000, false, true);
            Assert.Equal(1, _socket.modalUICount);
            TickUntil(() => fails == 1, _socket.Tick);
            Assert.True(_socket.isValid);
        }
        finally
        {
            Socket.ResolveHost = real;
        }
    }

    [Fact]
    public void A_host_name_is_resolved_before_connecting()
    {
        Func<string, IPAddress[]> real = Socket.ResolveHost;
        Socket.ResolveHost = name => name == "game.local" ? [IPAddress.Loopback] : [];
        try
        {
            int ok = 0;
            _socket.onConnectSuccess = () => ok++;
            _socket.Connect("game.local", true, _server.Port, false, false);
            TickUntil(() => ok == 1, _socket.Tick);
        }
        finally
        {
            Socket.ResolveHost = real;
        }
    }

    [Fact]
    public void A_released_socket_never_reports_late()
    {
        // Connect to a refused port and release at once: its refusal must not reach the new socket.
        using var refused = StartServer();
        int port = refused.Port;
        refused.StopListening();
        int fails = 0, oks = 0;
        _socket.onConnectFail = () => fails++;
        _socket.onConnectSuccess = () => oks++;
        _socket.Connect("127.0.0.1", false, port, false, false);
        SendScript(GameMessageIds.EchoReq, Utf8("for the old socket"));
        _socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Text = "queued while connecting" });
        _socket.Close();
        Thread.Sleep(50);  // the refusal completes against the released socket meanwhile
        _socket.Connect("127.0.0.1", false, _server.Port, false, false);
        TickUntil(() => oks == 1, _socket.Tick);
        TickFor(TimeSpan.FromMilliseconds(100), _socket.Tick);
        Assert.Equal(0, fails);
        Assert.Empty(_server.Received); // the script packet belonged to the released socket
    }

    [Fact]
    public void Close_stops_every_callback_and_closes_the_waiting_screens()
    {
        int calls = 0;
        _socket.onConnectSuccess = () => calls++;
        _socket.onConnectFail = () => calls++;
        _socket.Connect("127.0.0.1", false, _server.Port, false, true);
        Assert.Equal(1, _events.Count(SocketEvents.WaitServerGuiOpen));
        _socket.Close();
        TickFor(TimeSpan.FromMilliseconds(100), _socket.Tick);
        Assert.Equal(0, calls);
        Assert.Equal(0, _socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket7 clear modal ui"), _events.Events);
        Assert.False(_socket.isConnected);
    }

    [Fact]
    public void Sending_without_a_socket_is_dropped()
    {
        _socket.SendMsg(1, new TestMessage());
        SendScript(1, [1]);
        Assert.Equal(0, _socket.queuedScriptPacketCount);
        Assert.False(_socket.isConnected);
    }
}
