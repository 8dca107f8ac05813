using cs;
using LuaBridge;
using Servers.Game;
using Xunit;
using static Framework.Tests.Net.NetTestKit;

namespace Framework.Tests.Net;

/// <summary>What a game script does: connect, wait for the login reply, send its own bytes.</summary>
[Collection(cs.Tests.EngineCollection.Name)]
public sealed class ScriptSessionTests : IDisposable
{
    private readonly GameServer _server = StartServer();
    private readonly LuaState _lua = new();
    private readonly EventRecorder _events = new();

    public ScriptSessionTests()
    {
        SocketManager.Destroy();
        _lua.Binder.Bind(typeof(SocketManager));
        _lua.Binder.Bind(typeof(CSNetData));
    }

    public void Dispose()
    {
        SocketManager.Destroy();
        _lua.Dispose();
        _events.Dispose();
        _server.Dispose();
        CSNetData.data = null;
    }

    [Fact]
    public void A_script_connects_logs_in_and_reads_the_reply()
    {
        _lua.SetGlobal("port", _server.Port);
        _lua.DoString("""
            log = {}
            local m = cs.SocketManager.Get()
            m:SetConnectCallbackLua(1, function(t, ok)
              log[#log + 1] = 'connect ' .. t .. ' ' .. tostring(ok)
              m:WaitMsg(1002, function(cmd, body) log[#log + 1] = cmd .. ' ' .. body end, nil, 5,
                        function(cmd) log[#log + 1] = 'timeout' end, nil)
              CSNetData.data = '{"account":"lua","password":"pw"}'
              m:SendLuaMessage(1, 1001)
            end)
            m:RegisterMsgHandler(1011, function(cmd, body) log[#log + 1] = 'notice' end, nil, 7)
            m:ConnectSocket(1, '127.0.0.1', false, port, true)
            """);
        TickUntil(() => _lua.DoString<long>("return #log") >= 3, SocketManager.Get().Tick);
        Assert.Equal("connect 1 true", _lua.DoString<string>("return log[1]"));
        Assert.StartsWith("1002 {\"result\":0", _lua.DoString<string>("return log[2]"));
        Assert.Equal("notice", _lua.DoString<string>("return log[3]"));
        // connect screen and wait screen both opened and closed
        Assert.Equal(2, _events.Count(SocketEvents.WaitServerGuiOpen));
        Assert.Equal(2, _events.Count(SocketEvents.WaitServerGuiClose));

        _lua.DoString("cs.SocketManager.Get():UnRegisterMsgHandlers(7)");
        Assert.Null(SocketManager.Get().GetHandler(GameMessageIds.NoticeNtf));
    }
}
