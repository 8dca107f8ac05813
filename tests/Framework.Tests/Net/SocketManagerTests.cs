using System.Text;
using cs;
using Servers.Game;
using Xunit;
using static Framework.Tests.Net.NetTestKit;

namespace Framework.Tests.Net;

[Collection(cs.Tests.EngineCollection.Name)]
public sealed class SocketManagerTests : IDisposable
{
    private const int Type = 2;
    private readonly EventRecorder m_events = new();
    private readonly SocketManager m_manager;
    private readonly List<string> m_calls = new();

    public SocketManagerTests()
    {
        SocketManager.Destroy();
        m_manager = SocketManager.Get();
    }

    public void Dispose()
    {
        SocketManager.Destroy();
        m_events.Dispose();
        CSNetData.data = null;
    }

    private static SocketMessage Message(int cmd, params byte[] body)
    {
        var msg = new SocketMessage { cmd = cmd };
        msg.data.AddData(body, 0, body.Length);
        return msg;
    }

    private void Received(int cmd, byte[] data, int length) =>
        m_calls.Add($"recv {cmd} {Encoding.UTF8.GetString(data, 0, length)}");

    private void TimedOut(int cmd) => m_calls.Add($"timeout {cmd}");

    [Fact]
    public void A_wait_times_out_on_the_frame_its_limit_is_reached()
    {
        m_manager.WaitMsg(100, Received, 5, TimedOut);
        Assert.Equal([(SocketEvents.WaitServerGuiOpen, "wait socket msg:100")], m_events.Events);
        for (int i = 0; i < 4; i++) m_manager.Tick(1f);
        Assert.Empty(m_calls);
        m_manager.Tick(1f);
        Assert.Equal(["timeout 100"], m_calls);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "cancel socket msg:100"), m_events.Events);
        Assert.Null(m_manager.GetHandler(100));
        m_manager.Tick(10f);
        Assert.Single(m_calls);
    }

    [Fact]
    public void A_wait_without_limit_never_times_out()
    {
        m_manager.WaitMsg(100, Received, 0, TimedOut);
        for (int i = 0; i < 100; i++) m_manager.Tick(1000f);
        Assert.Empty(m_calls);
        Assert.NotNull(m_manager.GetHandler(100));
    }

    [Fact]
    public void A_reply_ends_the_wait_and_a_second_reply_is_dropped()
    {
        m_manager.WaitMsg(100, Received, 5, TimedOut);
        m_manager.HandleMsg(Message(100, (byte)'o', (byte)'k'));
        m_manager.HandleMsg(Message(100, (byte)'n', (byte)'o'));
        m_manager.Tick(10f);
        Assert.Equal(["recv 100 ok"], m_calls);
        Assert.Equal(1, m_events.Count(SocketEvents.WaitServerGuiClose));
        Assert.Equal(0, m_manager.handlerCount);
    }

    [Fact]
    public void A_second_wait_for_the_same_id_is_refused_and_the_first_stays()
    {
        m_manager.WaitMsg(100, Received, 5, TimedOut);
        m_manager.WaitMsg(100, (c, d, l) => m_calls.Add("second"), 1, null);
        Assert.Equal(1, m_events.Count(SocketEvents.WaitServerGuiOpen));
        m_manager.Tick(2f);                                  // the refused wait's 1 s limit means nothing
        m_manager.HandleMsg(Message(100, (byte)'a'));
        Assert.Equal(["recv 100 a"], m_calls);
    }

    [Fact]
    public void Registering_over_a_wait_replaces_it_and_closes_its_screen()
    {
        m_manager.WaitMsg(100, Received, 5, TimedOut);
        m_manager.RegisterMsgHandler(100, (c, d, l) => m_calls.Add("registered"));
        Assert.Contains((SocketEvents.WaitServerGuiClose, "cancel socket msg:100"), m_events.Events);
        m_manager.Tick(6f);
        m_manager.HandleMsg(Message(100));
        m_manager.HandleMsg(Message(100));
        Assert.Equal(["registered", "registered"], m_calls);
    }

    [Fact]
    public void A_message_without_a_handler_is_dropped()
    {
        m_manager.HandleMsg(Message(55, 1, 2));
        Assert.Empty(m_calls);
    }

    [Fact]
    public void A_reply_callback_may_wait_again_for_the_same_id()
    {
        m_manager.WaitMsg(100, (c, d, l) =>
        {
            m_calls.Add("first");
            m_manager.WaitMsg(100, (c2, d2, l2) => m_calls.Add("second"), 0, null);
        }, 5, null);
        m_manager.HandleMsg(Message(100));
        Assert.NotNull(m_manager.GetHandler(100));
        m_manager.HandleMsg(Message(100));
        Assert.Equal(["first", "second"], m_calls);
        // The first wait's screen closed before its callback opened the second one.
        Assert.Equal(
            [(SocketEvents.WaitServerGuiOpen, "wait socket msg:100"), (SocketEvents.WaitServerGuiClose, "cancel socket msg:100"),
             (SocketEvents.WaitServerGuiOpen, "wait socket msg:100"), (SocketEvents.WaitServerGuiClose, "cancel socket msg:100")],
            m_events.Events);
    }

    [Fact]
    public void A_time_out_callback_may_retry_the_same_wait()
    {
        int attempts = 0;
        void Retry(int cmd)
        {
            attempts++;
            if (attempts < 3) m_manager.WaitMsg(cmd, Received, 1, Retry);
        }
        m_manager.WaitMsg(100, Received, 1, Retry);
        for (int i = 0; i < 5; i++) m_manager.Tick(1f);
        Assert.Equal(3, attempts);
        Assert.Null(m_manager.GetHandler(100));
        Assert.Equal(m_events.Count(SocketEvents.WaitServerGuiOpen), m_events.Count(SocketEvents.WaitServerGuiClose));
    }

    [Fact]
    public void A_permanent_handler_that_unregisters_itself_keeps_running_to_its_end()
    {
        m_manager.RegisterMsgHandler(9, (c, d, l) =>
        {
            m_manager.UnRegisterMsgHandler(9);
            m_manager.RegisterMsgHandler(10, (c2, d2, l2) => m_calls.Add("ten"));  // may reuse a pooled handler
            m_calls.Add($"nine {l}");
        });
        m_manager.HandleMsg(Message(9, 1, 2, 3));
        m_manager.HandleMsg(Message(10));
        m_manager.HandleMsg(Message(9));
        Assert.Equal(["nine 3", "ten"], m_calls);
    }

    [Fact]
    public void Cancel_all_removes_only_the_waits()
    {
        m_manager.WaitMsg(1, Received, 0, null);
        m_manager.WaitMsg(2, Received, 0, null);
        m_manager.RegisterMsgHandler(3, Received);
        m_manager.CancelAllWaitMsg();
        Assert.Null(m_manager.GetHandler(1));
        Assert.Null(m_manager.GetHandler(2));
        Assert.NotNull(m_manager.GetHandler(3));
        Assert.Equal(2, m_events.Count(SocketEvents.WaitServerGuiClose));
    }

    [Theory]
    [InlineData("127.0.0.1", 0)]
    [InlineData("", 4000)]
    [InlineData(null, 4000)]
    public void An_invalid_address_or_port_creates_no_connection(string? addr, int port)
    {
        m_manager.ConnectSocket(Type, addr, false, port, true);
        Assert.Null(m_manager.GetSocket(Type));
        Assert.Empty(m_events.Events);
    }

    [Fact]
    public void Sending_to_a_server_type_without_a_connection_is_dropped()
    {
        m_manager.SendMsg(Type, 1, new TestMessage());
        m_manager.SendMsg<TestMessage>(Type, 1, new TestMessage());
        m_manager.SendLuaMessage(Type, 1);
        Assert.Null(m_manager.GetSocket(Type));
    }

    [Fact]
    public void A_modal_connect_without_callbacks_still_closes_its_screen()
    {
        using GameServer server = StartServer();
        m_manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, true);
        Socket socket = m_manager.GetSocket(Type)!;
        Assert.Equal(1, socket.modalUICount);
        TickUntil(() => socket.modalUICount == 0, m_manager.Tick);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket:2 connect success"), m_events.Events);
    }

    [Fact]
    public void A_failed_modal_connect_reports_once_and_closes_its_screen()
    {
        using GameServer server = StartServer();
        int port = server.Port;
        server.StopListening();
        var results = new List<(int, bool)>();
        m_manager.SetConnectCallback(Type, (t, ok) => results.Add((t, ok)));
        m_manager.ConnectSocket(Type, "127.0.0.1", false, port, true);
        TickUntil(() => results.Count == 1, m_manager.Tick);
        TickFor(TimeSpan.FromMilliseconds(50), m_manager.Tick);
        Assert.Equal([(Type, false)], results);
        Assert.Equal(0, m_manager.GetSocket(Type)!.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket:2 connect fail"), m_events.Events);
    }

    [Fact]
    public void Logs_in_through_the_manager_and_waits_for_the_reply()
    {
        using GameServer server = StartServer();
        server.Faults.DoubleReplies = true;     // the second reply must be dropped
        var results = new List<(int, bool)>();
        m_manager.SetConnectCallback(Type, (t, ok) => results.Add((t, ok)));
        m_manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        TickUntil(() => results.Count == 1, m_manager.Tick);
        Assert.Equal((Type, true), results[0]);

        m_manager.WaitMsg(GameMessageIds.LoginRsp, Received, 5, TimedOut);
        CSNetData.data = Utf8("{\"account\":\"zed\"}");
        m_manager.SendLuaMessage(Type, GameMessageIds.LoginReq);
        TickUntil(() => m_calls.Count == 1, m_manager.Tick);
        TickFor(TimeSpan.FromMilliseconds(100), m_manager.Tick);
        Assert.Single(m_calls);
        Assert.StartsWith("recv 1002 {\"result\":0", m_calls[0]);
        Assert.Null(m_manager.GetHandler(GameMessageIds.LoginRsp));
    }

    [Fact]
    public void A_late_reply_times_out_first()
    {
        using GameServer server = StartServer();
        server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(300);
        m_manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        TickUntil(() => server.SessionCount == 1 && m_manager.GetSocket(Type)!.isConnected, m_manager.Tick);
        m_manager.WaitMsg(GameMessageIds.EchoRsp, Received, 1, TimedOut);
        CSNetData.data = Utf8("late");
        m_manager.SendLuaMessage(Type, GameMessageIds.EchoReq);
        m_manager.Tick(0.5f);
        m_manager.Tick(0.5f);                   // one simulated second: long before the real reply
        Assert.Equal(["timeout 1004"], m_calls);
        TickFor(TimeSpan.FromMilliseconds(500), m_manager.Tick);
        Assert.Equal(["timeout 1004"], m_calls); // the late reply found no handler
    }

    [Fact]
    public void Remove_socket_closes_its_screens_and_forgets_it()
    {
        using GameServer server = StartServer();
        m_manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, true);
        m_manager.RemoveSocket(Type);
        Assert.Null(m_manager.GetSocket(Type));
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket2 clear modal ui"), m_events.Events);
        TickFor(TimeSpan.FromMilliseconds(50), m_manager.Tick);
    }

    [Fact]
    public void Disconnect_and_reconnect_callbacks_receive_the_server_type()
    {
        using GameServer server = StartServer();
        var seen = new List<string>();
        m_manager.SetDisconnectCallback(Type, t => seen.Add($"down {t}"));
        m_manager.SetReconnectSuccessCallback(Type, t => seen.Add($"back {t}"));
        m_manager.SetReconnectFailCallback(Type, t => seen.Add($"lost {t}"));
        m_manager.SetConnectCallback(Type, (t, ok) => seen.Add($"up {t} {ok}"));
        m_manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        // A reset before the client saw its connect complete would be a failed connect instead.
        TickUntil(() => seen.Count == 1 && server.SessionCount == 1, m_manager.Tick);
        seen.Clear();
        server.DisconnectAll(CloseMode.Reset);
        TickUntil(() => seen.Count == 1, m_manager.Tick);
        m_manager.ReconnectSocket(Type);
        TickUntil(() => seen.Count == 2, m_manager.Tick);
        Assert.Equal([$"down {Type}", $"back {Type}"], seen);
    }
}
