using cs;
using LuaBridge;
using Xunit;

namespace Framework.Tests.Net;

/// <summary>Lets test scripts reach the socket manager and watch a reference.</summary>
public sealed class NetProbe
{
    public static LuaFunction? Watched;

    public static void Register(int cmd, LuaFunction f) => SocketManager.Get().RegisterMsgHandler(cmd, f, null, 0);

    public static void Replace(int cmd, LuaFunction f) =>
        ((MessageHandlerLua)SocketManager.Get().GetHandler(cmd)!).SetReceivedCallback(f, null);

    public static bool WatchedAlive() => Watched!.IsAlive;
}

[Collection(cs.Tests.EngineCollection.Name)]
public sealed class LuaMessageHandlerTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly EventRecorder _events = new();
    private readonly SocketManager _manager;

    public LuaMessageHandlerTests()
    {
        SocketManager.Destroy();
        _manager = SocketManager.Get();
        _lua.Binder.Bind(typeof(NetProbe), "test.NetProbe");
        _lua.DoString("calls = {}  function log(s) calls[#calls + 1] = s end");
    }

    public void Dispose()
    {
        SocketManager.Destroy();
        NetProbe.Watched = null;
        _events.Dispose();
        _lua.Dispose();
    }

    private LuaFunction Fn(string body) => _lua.DoString<LuaFunction>("return " + body)!;

    private string Calls() => _lua.DoString<string>("return table.concat(calls, ',')")!;

    private static SocketMessage Message(int cmd, params byte[] body)
    {
        var msg = new SocketMessage { cmd = cmd };
        msg.data.AddData(body, 0, body.Length);
        return msg;
    }

    [Fact]
    public void The_body_reaches_the_script_as_an_exact_byte_string()
    {
        _manager.RegisterMsgHandler(5, Fn("function(cmd, body) log(cmd .. ':' .. #body .. ':' .. body:byte(1) .. ':' .. body:byte(2) .. ':' .. body:byte(3)) end"), null, 0);
        _manager.HandleMsg(Message(5, 0, 255, 7));
        Assert.Equal("5:3:0:255:7", Calls());
    }

    [Fact]
    public void A_wait_calls_with_its_self_tables()
    {
        LuaTable self = _lua.DoString<LuaTable>("return { name = 'win' }")!;
        LuaTable timeoutSelf = _lua.DoString<LuaTable>("return { name = 'clock' }")!;
        _manager.WaitMsg(7, Fn("function(self, cmd, body) log(self.name .. cmd .. body) end"), self, 2,
            Fn("function(self, cmd) log(self.name .. cmd) end"), timeoutSelf);
        _manager.HandleMsg(Message(7, (byte)'!'));
        _manager.WaitMsg(8, null, null, 2, Fn("function(self, cmd) log(self.name .. cmd) end"), _lua.DoString<LuaTable>("return { name = 'clock' }"));
        _manager.Tick(2f);
        Assert.Equal("win7!,clock8", Calls());
    }

    [Fact]
    public void A_handler_that_registers_a_new_function_for_its_own_id_disposes_the_old_one_after_returning()
    {
        LuaFunction first = Fn("""
            function(cmd, body)
              log('first')
              test.NetProbe.Register(cmd, function() log('second') end)
              log('alive:' .. tostring(test.NetProbe.WatchedAlive()))
            end
            """);
        NetProbe.Watched = first;
        _manager.RegisterMsgHandler(5, first, null, 0);
        _manager.HandleMsg(Message(5));
        Assert.False(first.IsAlive);
        _manager.HandleMsg(Message(5));
        Assert.Equal("first,alive:true,second", Calls());
    }

    [Fact]
    public void A_handler_that_replaces_its_own_function_keeps_running_and_uses_the_new_one_next_time()
    {
        LuaFunction old = Fn("""
            function(cmd)
              test.NetProbe.Replace(cmd, function() log('new') end)
              log('old alive:' .. tostring(test.NetProbe.WatchedAlive()))
            end
            """);
        NetProbe.Watched = old;
        _manager.RegisterMsgHandler(6, old, null, 0);
        _manager.HandleMsg(Message(6));
        Assert.False(old.IsAlive);
        _manager.HandleMsg(Message(6));
        Assert.Equal("old alive:true,new", Calls());

        var handler = (MessageHandlerLua)_manager.GetHandler(6)!;
        LuaFunction current = handler.onMsgReceived!;
        _manager.UnRegisterMsgHandler(6);
        Assert.False(current.IsAlive);
    }

    [Fact]
    public void Group_removal_takes_only_its_group_and_group_zero_takes_framework_handlers_too()
    {
        LuaFunction g3a = Fn("function() end"), g3b = Fn("function() end"), g4 = Fn("function() end");
        _manager.RegisterMsgHandler(31, g3a, null, 3);
        _manager.RegisterMsgHandler(32, g3b, null, 3);
        _manager.RegisterMsgHandler(41, g4, null, 4);
        _manager.RegisterMsgHandler(50, (c, d, l) => { });
        _manager.WaitMsg(60, Fn("function() end"), null, 0, null, null);

        _manager.UnRegisterMsgHandlers(3);
        Assert.Null(_manager.GetHandler(31));
        Assert.Null(_manager.GetHandler(32));
        Assert.False(g3a.IsAlive || g3b.IsAlive);      // released handlers drop their references
        Assert.NotNull(_manager.GetHandler(41));
        Assert.NotNull(_manager.GetHandler(50));

        _manager.UnRegisterMsgHandlers(0);
        Assert.Null(_manager.GetHandler(50));
        Assert.Null(_manager.GetHandler(60));
        Assert.NotNull(_manager.GetHandler(41));
        Assert.Contains((SocketEvents.WaitServerGuiClose, "UnRegisterMsgHandlers groupID:0 msgID:60 "), _events.Events);
        Assert.True(g4.IsAlive);
    }

    [Fact]
    public void A_refused_second_wait_releases_the_references_it_was_given()
    {
        _manager.WaitMsg(9, Fn("function() end"), null, 0, null, null);
        LuaFunction refused = Fn("function() end");
        _manager.WaitMsg(9, refused, null, 0, null, null);
        Assert.False(refused.IsAlive);
    }

    [Fact]
    public void A_script_error_in_a_handler_reaches_the_caller_and_the_wait_is_gone()
    {
        _manager.WaitMsg(9, Fn("function() error('boom') end"), null, 0, null, null);
        Assert.Throws<LuaException>(() => _manager.HandleMsg(Message(9)));
        Assert.Null(_manager.GetHandler(9));
        Assert.Equal(1, _events.Count(SocketEvents.WaitServerGuiClose));
    }

    [Fact]
    public void Lua_connection_callbacks_receive_the_server_type_and_are_disposed_when_replaced()
    {
        LuaFunction first = Fn("function(t, ok) log('connect ' .. t .. ' ' .. tostring(ok)) end");
        _manager.SetConnectCallbackLua(4, first);
        _manager.GetSocket(4)!.onConnectFail!();
        _manager.SetConnectCallbackLua(4, Fn("function(t, ok) log('again') end"));
        Assert.False(first.IsAlive);
        LuaFunction down = Fn("function(t) log('down ' .. t) end");
        _manager.SetDisconnectCallbackLua(4, down);
        _manager.GetSocket(4)!.onDisconnect!();
        _manager.RemoveSocket(4);
        Assert.False(down.IsAlive);
        Assert.Equal("connect 4 false,down 4", Calls());
    }
}
