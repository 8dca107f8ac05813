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
    private readonly EventRecorder _events = new();
    private readonly SocketManager _manager;
    private readonly List<string> _calls = new();

    public SocketManagerTests()
    {
        SocketManager.Destroy();
        _manager = SocketManager.Get();
    }

    public void Dispose()
    {
        SocketManager.Destroy();
        _events.Dispose();
        CSNetData.data = null;
    }

    private static SocketMessage Message(int cmd, params byte[] body)
    {
        var msg = new SocketMessage { cmd = cmd };
        msg.data.AddData(body, 0, body.Length);
        return msg;
    }

    private void Received(int cmd, byte[] data, int length) =>
        _calls.Add($"recv {cmd} {Encoding.UTF8.GetString(data, 0, length)}");

    private void TimedOut(int cmd) => _calls.Add($"timeout {cmd}");

    [Fact]
    public void A_wait_times_out_on_the_frame_its_limit_is_reached()
    {
        _manager.WaitMsg(100, Received, 5, TimedOut);
        Assert.Equal([(SocketEvents.WaitServerGuiOpen, "wait socket msg:100")], _events.Events);
        for (int i = 0; i < 4; i++)
        {
            _manager.Tick(1f);
        }

        Assert.Empty(_calls);
        _manager.Tick(1f);
        Assert.Equal(["timeout 100"], _calls);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "cancel socket msg:100"), _events.Events);
        Assert.Null(_manager.GetHandler(100));
        _manager.Tick(10f);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_wait_without_limit_never_times_out()
    {
        _manager.WaitMsg(100, Received, 0, TimedOut);
        for (int i = 0; i < 100; i++)
        {
            _manager.Tick(1000f);
        }

        Assert.Empty(_calls);
        Assert.NotNull(_manager.GetHandler(100));
    }

    [Fact]
    public void A_reply_ends_the_wait_and_a_second_reply_is_dropped()
    {
        _manager.WaitMsg(100, Received, 5, TimedOut);
        _manager.HandleMsg(Message(100, (byte)'o', (byte)'k'));
        _manager.HandleMsg(Message(100, (byte)'n', (byte)'o'));
        _manager.Tick(10f);
        Assert.Equal(["recv 100 ok"], _calls);
        Assert.Equal(1, _events.Count(SocketEvents.WaitServerGuiClose));
        Assert.Equal(0, _manager.handlerCount);
    }

    [Fact]
    public void A_second_wait_for_the_same_id_is_refused_and_the_first_stays()
    {
        _manager.WaitMsg(100, Received, 5, TimedOut);
        _manager.WaitMsg(100, (c, d, l) => _calls.Add("second"), 1, null);
        Assert.Equal(1, _events.Count(SocketEvents.WaitServerGuiOpen));
        _manager.Tick(2f);                                  // the refused wait's 1 s limit means nothing
        _manager.HandleMsg(Message(100, (byte)'a'));
        Assert.Equal(["recv 100 a"], _calls);
    }

    [Fact]
    public void Registering_over_a_wait_replaces_it_and_closes_its_screen()
    {
        _manager.WaitMsg(100, Received, 5, TimedOut);
        _manager.RegisterMsgHandler(100, (c, d, l) => _calls.Add("registered"));
        Assert.Contains((SocketEvents.WaitServerGuiClose, "cancel socket msg:100"), _events.Events);
        _manager.Tick(6f);
        _manager.HandleMsg(Message(100));
        _manager.HandleMsg(Message(100));
        Assert.Equal(["registered", "registered"], _calls);
    }

    [Fact]
    public void A_message_without_a_handler_is_dropped()
    {
        _manager.HandleMsg(Message(55, 1, 2));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_reply_callback_may_wait_again_for_the_same_id()
    {
        _manager.WaitMsg(100, (c, d, l) =>
        {
            _calls.Add("first");
            _manager.WaitMsg(100, (c2, d2, l2) => _calls.Add("second"), 0, null);
        }, 5, null);
        _manager.HandleMsg(Message(100));
        Assert.NotNull(_manager.GetHandler(100));
        _manager.HandleMsg(Message(100));
        Assert.Equal(["first", "second"], _calls);
        // The first wait's screen closed before its callback opened the second one.
        Assert.Equal(
            [(SocketEvents.WaitServerGuiOpen, "wait socket msg:100"), (SocketEvents.WaitServerGuiClose, "cancel socket msg:100"),
             (SocketEvents.WaitServerGuiOpen, "wait socket msg:100"), (SocketEvents.WaitServerGuiClose, "cancel socket msg:100")],
            _events.Events);
    }

    [Fact]
    public void A_time_out_callback_may_retry_the_same_wait()
    {
        int attempts = 0;
        void Retry(int cmd)
        {
            attempts++;
            if (attempts < 3)
            {
                _manager.WaitMsg(cmd, Received, 1, Retry);
            }
        }
        _manager.WaitMsg(100, Received, 1, Retry);
        for (int i = 0; i < 5; i++)
        {
            _manager.Tick(1f);
        }

        Assert.Equal(3, attempts);
        Assert.Null(_manager.GetHandler(100));
        Assert.Equal(_events.Count(SocketEvents.WaitServerGuiOpen), _events.Count(SocketEvents.WaitServerGuiClose));
    }

    [Fact]
    public void A_permanent_handler_that_unregisters_itself_keeps_running_to_its_end()
    {
        _manager.RegisterMsgHandler(9, (c, d, l) =>
        {
            _manager.UnRegisterMsgHandler(9);
            _manager.RegisterMsgHandler(10, (c2, d2, l2) => _calls.Add("ten"));  // may reuse a pooled handler
            _calls.Add($"nine {l}");
        });
        _manager.HandleMsg(Message(9, 1, 2, 3));
        _manager.HandleMsg(Message(10));
        _manager.HandleMsg(Message(9));
        Assert.Equal(["nine 3", "ten"], _calls);
    }

    [Fact]
    public void Cancel_all_removes_only_the_waits()
    {
        _manager.WaitMsg(1, Received, 0, null);
        _manager.WaitMsg(2, Received, 0, null);
        _manager.RegisterMsgHandler(3, Received);
        _manager.CancelAllWaitMsg();
        Assert.Null(_manager.GetHandler(1));
        Assert.Null(_manager.GetHandler(2));
        Assert.NotNull(_manager.GetHandler(3));
        Assert.Equal(2, _events.Count(SocketEvents.WaitServerGuiClose));
    }

    [Theory]
    [InlineData("127.0.0.1", 0)]
    [InlineData("", 4000)]
    [InlineData(null, 4000)]
    public void An_invalid_address_or_port_creates_no_connection(string? addr, int port)
    {
        _manager.ConnectSocket(Type, addr, false, port, true);
        Assert.Null(_manager.GetSocket(Type));
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void Sending_to_a_server_type_without_a_connection_is_dropped()
    {
        _manager.SendMsg(Type, 1, new TestMessage());
        _manager.SendMsg<TestMessage>(Type, 1, new TestMessage());
        _manager.SendLuaMessage(Type, 1);
        Assert.Null(_manager.GetSocket(Type));
    }

    [Fact]
    public void A_modal_connect_without_callbacks_still_closes_its_screen()
    {
        using GameServer server = StartServer();
        _manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, true);
        Socket socket = _manager.GetSocket(Type)!;
        Assert.Equal(1, socket.modalUICount);
        TickUntil(() => socket.modalUICount == 0, _manager.Tick);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket:2 connect success"), _events.Events);
    }

    [Fact]
    public void A_failed_modal_connect_reports_once_and_closes_its_screen()
    {
        using GameServer server = StartServer();
        int port = server.Port;
        server.StopListening();
        var results = new List<(int, bool)>();
        _manager.SetConnectCallback(Type, (t, ok) => results.Add((t, ok)));
        _manager.ConnectSocket(Type, "127.0.0.1", false, port, true);
        TickUntil(() => results.Count == 1, _manager.Tick);
        TickFor(TimeSpan.FromMilliseconds(50), _manager.Tick);
        Assert.Equal([(Type, false)], results);
        Assert.Equal(0, _manager.GetSocket(Type)!.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket:2 connect fail"), _events.Events);
    }

    [Fact]
    public void Logs_in_through_the_manager_and_waits_for_the_reply()
    {
        using GameServer server = StartServer();
        server.Faults.DoubleReplies = true;     // the second reply must be dropped
        var results = new List<(int, bool)>();
        _manager.SetConnectCallback(Type, (t, ok) => results.Add((t, ok)));
        _manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        TickUntil(() => results.Count == 1, _manager.Tick);
        Assert.Equal((Type, true), results[0]);

        _manager.WaitMsg(GameMessageIds.LoginRsp, Received, 5, TimedOut);
        CSNetData.data = Utf8("{\"account\":\"zed\"}");
        _manager.SendLuaMessage(Type, GameMessageIds.LoginReq);
        TickUntil(() => _calls.Count == 1, _manager.Tick);
        TickFor(TimeSpan.FromMilliseconds(100), _manager.Tick);
        Assert.Single(_calls);
        Assert.StartsWith("recv 1002 {\"result\":0", _calls[0]);
        Assert.Null(_manager.GetHandler(GameMessageIds.LoginRsp));
    }

    [Fact]
    public void A_late_reply_times_out_first()
    {
        using GameServer server = StartServer();
        server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(300);
        _manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        TickUntil(() => server.SessionCount == 1 && _manager.GetSocket(Type)!.isConnected, _manager.Tick);
        _manager.WaitMsg(GameMessageIds.EchoRsp, Received, 1, TimedOut);
        CSNetData.data = Utf8("late");
        _manager.SendLuaMessage(Type, GameMessageIds.EchoReq);
        _manager.Tick(0.5f);
        _manager.Tick(0.5f);                   // one simulated second: long before the real reply
        Assert.Equal(["timeout 1004"], _calls);
        TickFor(TimeSpan.FromMilliseconds(500), _manager.Tick);
        Assert.Equal(["timeout 1004"], _calls); // the late reply found no handler
    }

    [Fact]
    public void Remove_socket_closes_its_screens_and_forgets_it()
    {
        using GameServer server = StartServer();
        _manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, true);
        _manager.RemoveSocket(Type);
        Assert.Null(_manager.GetSocket(Type));
        Assert.Contains((SocketEvents.WaitServerGuiClose, "socket2 clear modal ui"), _events.Events);
        TickFor(TimeSpan.FromMilliseconds(50), _manager.Tick);
    }

    [Fact]
    public void Disconnect_and_reconnect_callbacks_receive_the_server_type()
    {
        using GameServer server = StartServer();
        var seen = new List<string>();
        _manager.SetDisconnectCallback(Type, t => seen.Add($"down {t}"));
        _manager.SetReconnectSuccessCallback(Type, t => seen.Add($"back {t}"));
        _manager.SetReconnectFailCallback(Type, t => seen.Add($"lost {t}"));
        _manager.SetConnectCallback(Type, (t, ok) => seen.Add($"up {t} {ok}"));
        _manager.ConnectSocket(Type, "127.0.0.1", false, server.Port, false);
        // A reset before the client saw its connect complete would be a failed connect instead.
        TickUntil(() => seen.Count == 1 && server.SessionCount == 1, _manager.Tick);
        seen.Clear();
        server.DisconnectAll(CloseMode.Reset);
        TickUntil(() => seen.Count == 1, _manager.Tick);
        _manager.ReconnectSocket(Type);
        TickUntil(() => seen.Count == 2, _manager.Tick);
        Assert.Equal([$"down {Type}", $"back {Type}"], seen);
    }
}
