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
    private readonly GameServer m_server = StartServer();
    private readonly List<(int cmd, byte[] body)> m_received = new();
    private readonly EventRecorder m_events = new();
    private readonly Socket m_socket;

    public SocketTests()
    {
        m_socket = new Socket(7, msg => m_received.Add((msg.cmd, msg.data.Span.ToArray())));
    }

    public void Dispose()
    {
        m_socket.Close();
        m_events.Dispose();
        m_server.Dispose();
        CSNetData.data = null;
    }

    private void ConnectAndWait()
    {
        int ok = 0;
        m_socket.onConnectSuccess = () => ok++;
        m_socket.Connect("127.0.0.1", false, m_server.Port, false, false);
        TickUntil(() => ok == 1, m_socket.Tick);
        Assert.True(m_server.WaitForSessions(1, Patience));
    }

    private void SendScript(int cmd, byte[]? body)
    {
        CSNetData.data = body;
        m_socket.SendLuaMessage(cmd);
    }

    [Fact]
    public void Logs_in_and_receives_the_reply_and_the_notice()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.LoginReq, Utf8("{\"account\":\"ann\",\"password\":\"x\"}"));
        TickUntil(() => m_received.Count >= 2, m_socket.Tick);
        Assert.Equal(GameMessageIds.LoginRsp, m_received[0].cmd);
        Assert.Contains("\"name\":\"ann\"", Encoding.UTF8.GetString(m_received[0].body));
        Assert.Equal(GameMessageIds.NoticeNtf, m_received[1].cmd);
        Assert.True(m_socket.isConnected);
    }

    [Fact]
    public void A_header_split_across_writes_arrives_intact()
    {
        ConnectAndWait();
        m_server.Faults.SplitHeaders = true;
        SendScript(GameMessageIds.EchoReq, Utf8("split"));
        TickUntil(() => m_received.Count == 1, m_socket.Tick);
        Assert.Equal((GameMessageIds.EchoRsp, "split"), (m_received[0].cmd, Encoding.UTF8.GetString(m_received[0].body)));
    }

    [Fact]
    public async Task Two_packets_in_one_write_and_a_body_above_one_mebibyte_arrive_in_order()
    {
        ConnectAndWait();
        var big = new byte[1_500_000];
        new Random(5).NextBytes(big);
        await m_server.PushAsync((11, []), (12, big), (13, Utf8("tail")));
        TickUntil(() => m_received.Count == 3, m_socket.Tick);
        Assert.Equal([11, 12, 13], m_received.Select(r => r.cmd));
        Assert.Empty(m_received[0].body);
        Assert.True(big.AsSpan().SequenceEqual(m_received[1].body));
        Assert.Equal("tail", Encoding.UTF8.GetString(m_received[2].body));
    }

    [Fact]
    public async Task Sustained_traffic_arrives_whole_and_in_order()
    {
        ConnectAndWait();
        var packets = new (int cmd, byte[] body)[50_000];
        for (int i = 0; i < packets.Length; i++) packets[i] = (i % 60_000, BitConverter.GetBytes(i));
        await m_server.PushAsync(packets);   // about 450 KB in one write, then read as fast as it comes
        await m_server.PushAsync(packets);
        TickUntil(() => m_received.Count == 2 * packets.Length, m_socket.Tick);
        for (int i = 0; i < m_received.Count; i++)
            Assert.Equal(i % packets.Length, BitConverter.ToInt32(m_received[i].body));
    }

    [Fact]
    public void Doubled_replies_in_one_receive_are_both_delivered()
    {
        ConnectAndWait();
        m_server.Faults.DoubleReplies = true;
        SendScript(GameMessageIds.EchoReq, Utf8("twice"));
        TickUntil(() => m_received.Count == 2, m_socket.Tick);
        Assert.All(m_received, r => Assert.Equal("twice", Encoding.UTF8.GetString(r.body)));
    }

    [Fact]
    public void Engine_messages_sent_in_one_frame_all_arrive_intact_and_in_order()
    {
        ConnectAndWait();
        for (int i = 0; i < 40; i++)
            m_socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = i, Text = new string('x', i * 500) });
        Assert.True(m_server.WaitForReceived(40, Patience));
        var got = m_server.Received.ToArray();
        for (int i = 0; i < 40; i++)
        {
            TestMessage msg = CSPacket.Deserialize<TestMessage>(got[i].Body, 0, got[i].Body.Length)!;
            Assert.Equal((i, i * 500), (msg.Id, msg.Text?.Length ?? 0));
        }
        TickUntil(() => m_received.Count == 40, m_socket.Tick);
    }

    [Fact]
    public void Large_engine_messages_queued_together_go_out_whole_and_in_order()
    {
        using var roomy = new GameServer(new GameServerOptions { MaxIncomingBody = PacketHeader.MaxBodyLength }).Start();
        int ok = 0;
        m_socket.onConnectSuccess = () => ok++;
        m_socket.Connect("127.0.0.1", false, roomy.Port, false, false);
        TickUntil(() => ok == 1, m_socket.Tick);
        for (int i = 0; i < 3; i++)
            m_socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = i, Text = new string((char)('a' + i), 5_000_000) });
        m_socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Id = 3 });
        Assert.True(roomy.WaitForReceived(4, Patience));
        var got = roomy.Received.Select(p => CSPacket.Deserialize<TestMessage>(p.Body, 0, p.Body.Length)!).ToArray();
        Assert.Equal([0, 1, 2, 3], got.Select(m => m.Id));
        Assert.All(got.Take(3), m => Assert.True(m.Text!.Length == 5_000_000 && m.Text.All(c => c == m.Text[0])));
        TickUntil(() => m_received.Count == 4, m_socket.Tick);
        Assert.True(roomy.Received.First().Body.AsSpan().SequenceEqual(m_received[0].body)); // echoed back whole
    }

    [Fact]
    public void Script_messages_go_out_one_per_frame_in_order()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.EchoReq, Utf8("a"));
        SendScript(GameMessageIds.EchoReq, Utf8("b"));
        SendScript(GameMessageIds.EchoReq, Utf8("c"));
        Assert.Equal(3, m_socket.queuedScriptPacketCount);
        for (int frame = 1; frame <= 3; frame++)
        {
            m_socket.Tick(0.016f);
            Assert.Equal(3 - frame, m_socket.queuedScriptPacketCount);
            Assert.True(m_server.WaitForReceived(frame, Patience));
        }
        Assert.Equal(["a", "b", "c"], m_server.Received.Select(p => Encoding.UTF8.GetString(p.Body)));
    }

    [Fact]
    public void A_null_script_body_goes_out_as_an_empty_body()
    {
        ConnectAndWait();
        SendScript(GameMessageIds.EchoReq, null);
        m_socket.Tick(0);
        Assert.True(m_server.WaitForReceived(1, Patience));
        Assert.True(m_server.Received.TryPeek(out ReceivedPacket p));
        Assert.Equal((GameMessageIds.EchoReq, 0), (p.Cmd, p.Body.Length));
        TickUntil(() => m_received.Count == 1, m_socket.Tick);
        Assert.Empty(m_received[0].body);
    }

    [Fact]
    public void An_oversized_message_is_dropped_and_the_stream_stays_in_step()
    {
        ConnectAndWait();
        m_socket.SendMsg(70_000, new TestMessage { Id = 1 });     // id does not fit
        SendScript(GameMessageIds.EchoReq, new byte[PacketHeader.MaxBodyLength + 1]);
        Assert.Equal(0, m_socket.queuedScriptPacketCount);
        SendScript(GameMessageIds.EchoReq, Utf8("after"));
        m_socket.Tick(0);
        TickUntil(() => m_received.Count == 1, m_socket.Tick);
        Assert.Equal("after", Encoding.UTF8.GetString(m_received[0].body));
        Assert.Single(m_server.Received);
    }

    [Theory]
    [InlineData(CloseMode.Fin)]
    [InlineData(CloseMode.Reset)]
    public void A_server_close_gives_one_disconnect_and_receiving_stops(CloseMode mode)
    {
        ConnectAndWait();
        int disconnects = 0;
        m_socket.onDisconnect = () => disconnects++;
        m_server.DisconnectAll(mode);
        TickUntil(() => disconnects == 1, m_socket.Tick);
        int receivesAfter = m_socket.receiveOperations;
        // Sending on the dead connection notices the failure again; it must not count twice.
        SendScript(GameMessageIds.EchoReq, Utf8("late"));
        m_socket.SendMsg(GameMessageIds.EchoReq, new TestMessage());
        TickFor(TimeSpan.FromMilliseconds(300), m_socket.Tick);
        Assert.Equal(1, disconnects);
        Assert.Equal(receivesAfter, m_socket.receiveOperations);
    }

    [Fact]
    public void A_name_that_resolves_to_no_address_is_a_failed_connect()
    {
        Func<string, IPAddress[]> real = Socket.ResolveHost;
        Socket.ResolveHost = _ => [];
        try
        {
            int fails = 0;
            m_socket.onConnectFail = () => fails++;
            m_socket.Connect("game.example", true, 4000, false, true);
            Assert.Equal(1, m_socket.modalUICount);
            TickUntil(() => fails == 1, m_socket.Tick);
            Assert.True(m_socket.isValid);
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
            m_socket.onConnectSuccess = () => ok++;
            m_socket.Connect("game.local", true, m_server.Port, false, false);
            TickUntil(() => ok == 1, m_socket.Tick);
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
        m_socket.onConnectFail = () => fails++;
        m_socket.onConnectSuccess = () => oks++;
        m_socket.Connect("127.0.0.1", false, port, false, false);
        SendScript(GameMessageIds.EchoReq, Utf8("for the old socket"));
        m_socket.SendMsg(GameMessageIds.EchoReq, new TestMessage { Text = "queued while connecting" });
        m_socket.Close();
        Thread.Sleep(50);  // the refusal completes against the released socket meanwhile
        m_socket.Connect("127.0.0.1", false, m_server.Port, false, false);
        TickUntil(() => oks == 1, m_socket.Tick);
        TickFor(TimeSpan.FromMilliseconds(100), m_socket.Tick);
        Assert.Equal(0, fails);
        Assert.Empty(m_server.Received); // the script packet belonged to the released socket
    }

    [Fact]
    public void Close_stops_every_callback_and_closes_the_waiting_screens()
    {
        int calls = 0;
        m_socket.onConnectSuccess = () => calls++;
        m_socket.onConnectFail = () => calls++;
        m_socket.Connect("127.0.0.1", false, m_server.Port, false, true);
        Assert.Equal(1, m_events.Count(SocketEvents.WaitServerGuiOpen));
        m_socket.Close();
        TickFor(TimeSpan.FromMilliseconds(100), m_socket.Tick);
        Assert.Equal(0, calls);
        Assert.Equal(0, m_socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket7 clear modal ui"), m_events.Events);
        Assert.False(m_socket.isConnected);
    }

    [Fact]
    public void Sending_without_a_socket_is_dropped()
    {
        m_socket.SendMsg(1, new TestMessage());
        SendScript(1, [1]);
        Assert.Equal(0, m_socket.queuedScriptPacketCount);
        Assert.False(m_socket.isConnected);
    }
}
