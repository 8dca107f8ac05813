using System.Text;
using Engine.Diagnostics;
using Engine.Web;
using LuaBridge;
using ProtoBuf;
using TestSupport;
using Xunit;

namespace cs.Tests.Net;

[Collection(EngineCollection.Name)]
public sealed class CSHttpServerTests : IAsyncLifetime
{
    private readonly WorldRig _rig = new();
    private readonly List<string> _errors = [];
    private MessageServicePeer _peer = null!;
    private CSHttpServer _server = null!;

    [ProtoContract]
    public sealed class Ping
    {
        [ProtoMember(1)] public int Value { get; set; }
    }

    public async Task InitializeAsync()
    {
        _peer = await MessageServicePeer.StartAsync();
        _rig.Start<GameWorld>();
        CSHttpServer.Destroy();
        _server = CSHttpServer.Get();
        EngineLog.LineWritten += OnLine;
    }

    public async Task DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        _server.RemoveAllListener();
        CSHttpServer.Destroy();
        _rig.Dispose();
        await _peer.DisposeAsync();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            lock (_errors)
            {
                _errors.Add(text);
            }
        }
    }

    [Theory]
    [InlineData("user_bind_phone", "127.0.0.9", "8080", false, "http://127.0.0.9:8080/user/bind/phone")]
    [InlineData("register", "127.0.0.9", "443", true, "https://127.0.0.9:443/register")]
    [InlineData("a__b", "127.0.0.9", "1", false, "http://127.0.0.9:1/a//b")]
    public void Post_BuildsTheAddressFromNameAndPort(string name, string address, string port, bool https, string expected)
    {
        _server.isHttps = https;
        using WebRequest bytes = _server.Post(name, address, port, [1], 5);
        Assert.Equal(expected, _server.url);
        Assert.Equal(expected, bytes.Url);

        _server.url = "";
        using WebRequest typed = _server.Post(name, address, port, new Ping { Value = 1 }, 5);
        Assert.Equal(expected, _server.url);
    }

    [Fact]
    public void DefaultAddress_IsTheRegistrationService()
    {
        CSHttpServer.Destroy();
        CSHttpServer server = CSHttpServer.Get();
        Assert.Equal(CSHttpServer.DefaultUrl, server.url);
        Assert.False(server.isHttps);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("secret-token", "secret-token")]
    public void Reply_RoundTripsTheMessage_WithHeaders(string? token, string? expectedAuthorization)
    {
        _server.accessToken = token;
        byte[] message = [0, 1, 2, 250, 251, 252, 62, 63]; // Base64 with '+', '/' and padding
        byte[]? received = null;
        WebRequest request = _server.Post("login_check", "127.0.0.1", _peer.Port.ToString(), message, 5);
        _server.AddListener(request, data => received = data, error => Assert.Fail(error));

        RunUntil(() => received != null);

        Assert.Equal(message.Reverse().ToArray(), received);
        MessageServicePeer.Received sent = Assert.Single(_peer.Requests);
        Assert.Equal("/login/check", sent.Path);
        Assert.Equal("application/json", sent.ContentType);
        Assert.Equal(expectedAuthorization, sent.Authorization);
        Assert.Equal(message, sent.Message);
        Assert.Equal(0, _server.ListenerCount);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void ErrorStatus_CallsTheFailureCallbackAndLogs()
    {
        _peer.FailStatus = 500;
        string? failure = null;
        WebRequest request = _server.Post(_peer.BaseUrl + "/pay", [9], 5);
        _server.AddListener(request, _ => Assert.Fail("no success expected"), error => failure = error);

        RunUntil(() => failure != null);

        Assert.Equal("HTTP 500 Internal Server Error", failure);
        Assert.Contains(_errors, line => line.EndsWith($"发送消息：{_peer.BaseUrl}/pay 网络错误----->HTTP 500 Internal Server Error"));
        Assert.Equal(0, _server.ListenerCount);
    }

    [Fact]
    public void Timeout_FailsTheRequest()
    {
        _peer.Delay = TimeSpan.FromSeconds(10);
        string? failure = null;
        _server.AddListener(_server.Post(_peer.BaseUrl + "/slow", [1], 1), _ => { }, error => failure = error);

        RunUntil(() => failure != null);

        Assert.Equal("Request timeout", failure);
    }

    [Fact]
    public void ReplyThatIsNotBase64_FailsOnce_AndLaterTicksRunClean()
    {
        _peer.AnswerJunk = true;
        var failures = new List<string>();
        bool succeeded = false;
        _server.AddListener(_server.Post(_peer.BaseUrl + "/junk", [1], 5), _ => succeeded = true, failures.Add);

        RunUntil(() => failures.Count > 0);
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }

        Assert.False(succeeded);
        Assert.Equal(["reply is not valid Base64"], failures);
        Assert.Equal(0, _server.ListenerCount);
        Assert.Equal(1, _server.PooledListenerCount);
    }

    [Fact]
    public void TwoCompletionsInOneFrame_AreHandledInListOrder()
    {
        var order = new List<string>();
        WebRequest first = _server.Post(_peer.BaseUrl + "/a", [1], 5);
        WebRequest second = _server.Post(_peer.BaseUrl + "/b", [2], 5);
        _server.AddListener(first, _ => order.Add("first"), _ => order.Add("first failed"));
        _server.AddListener(second, _ => order.Add("second"), _ => order.Add("second failed"));
        WaitDone(first, second);

        _server.Tick(0.016f);

        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void RemoveAllListener_FromACallback_EndsTheWalkAndReleasesEachListenerOnce()
    {
        var calls = new List<string>();
        WebRequest[] requests = Enumerable.Range(0, 3).Select(i => _server.Post(_peer.BaseUrl + "/r", [(byte)i], 5)).ToArray();
        _server.AddListener(requests[0], _ => { calls.Add("0"); _server.RemoveAllListener(); }, _ => calls.Add("0 failed"));
        _server.AddListener(requests[1], _ => calls.Add("1"), _ => calls.Add("1 failed"));
        _server.AddListener(requests[2], _ => calls.Add("2"), _ => calls.Add("2 failed"));
        WaitDone(requests);

        _server.Tick(0.016f);

        Assert.Equal(["0"], calls);
        Assert.Equal(0, _server.ListenerCount);
        Assert.Equal(3, _server.PooledListenerCount);
    }

    [Fact]
    public void RemoveListener_FromACallback_RemovesALaterListener()
    {
        var calls = new List<string>();
        WebRequest first = _server.Post(_peer.BaseUrl + "/a", [1], 5);
        WebRequest second = _server.Post(_peer.BaseUrl + "/b", [2], 5);
        WebRequest third = _server.Post(_peer.BaseUrl + "/c", [3], 5);
        _server.AddListener(first, _ => { calls.Add("first"); _server.RemoveListener(second); }, _ => { });
        _server.AddListener(second, _ => calls.Add("second"), _ => calls.Add("second failed"));
        _server.AddListener(third, _ => calls.Add("third"), _ => { });
        WaitDone(first, second, third);

        _server.Tick(0.016f);

        Assert.Equal(["first", "third"], calls);
        Assert.Equal(3, _server.PooledListenerCount);
    }

    [Fact]
    public void RemoveListener_AbortsTheFirstListenersRequest_AndNamesAnUnknownOne()
    {
        _peer.Delay = TimeSpan.FromSeconds(10);
        bool called = false;
        WebRequest first = _server.Post(_peer.BaseUrl + "/a", [1], 30);
        WebRequest second = _server.Post(_peer.BaseUrl + "/b", [2], 30);
        _server.AddListener(first, _ => called = true, _ => called = true);
        _server.AddListener(second, _ => called = true, _ => called = true);

        _server.RemoveListener(first);
        _server.RemoveListener(first);
        Frame();

        Assert.Equal(WebResult.Aborted, first.Result);
        Assert.False(second.IsDone);
        Assert.Equal(1, _server.ListenerCount);
        Assert.False(called);
        Assert.Single(_errors, line => line.EndsWith("不存在监听"));
    }

    [Fact]
    public void AddListener_WithoutRequestOrSuccessCallback_ChangesNothing()
    {
        using WebRequest request = _server.Post(_peer.BaseUrl + "/a", [1], 5);
        _server.AddListener(null, _ => { }, _ => { });
        _server.AddListener(request, (Action<byte[]>?)null, _ => { });
        _server.AddListener(request, (LuaFunction?)null, null);
        Assert.Equal(0, _server.ListenerCount);
    }

    [Fact]
    public void LuaScript_PostsAndReadsTheReplyFromTheListener()
    {
        using var lua = new LuaState();
        lua.Binder.Bind(typeof(CSHttpServer));
        lua.Binder.Bind(typeof(HttpListener));
        lua.SetGlobal("peer", _peer.BaseUrl + "/lua");
        lua.DoString("""
            local server = cs.CSHttpServer.Get()
            server.accessToken = "lua-token"
            local req = server:Post(peer, "hello", 5)
            server:AddListener(req, function(listener) reply = listener.resData end, function(e) failed = e end)
            """);

        RunUntil(() => lua.GetGlobal<string>("reply") != null || lua.GetGlobal<string>("failed") != null);

        Assert.Null(lua.GetGlobal<string>("failed"));
        Assert.Equal("olleh", lua.GetGlobal<string>("reply"));
        Assert.Equal("lua-token", _peer.Requests.Single().Authorization);
        Assert.Equal(Encoding.UTF8.GetBytes("hello"), _peer.Requests.Single().Message);
    }

    [Fact]
    public void LuaCallbacks_AreDisposedAfterTheirCall()
    {
        using var lua = new LuaState();
        lua.Binder.Bind(typeof(HttpListener));
        LuaFunction onSuccess = lua.LoadString("local listener = ... ; got = #listener.resData");
        LuaFunction onFailed = lua.LoadString("failed = ...");
        _server.AddListener(_server.Post(_peer.BaseUrl + "/a", [1, 2, 3], 5), onSuccess, onFailed);

        RunUntil(() => lua.DoString<bool>("return got ~= nil"));

        Assert.Equal(3, lua.GetGlobal<long>("got"));
        Assert.False(onSuccess.IsAlive);
        Assert.False(onFailed.IsAlive);
    }

    // The world's tick list does not hold the service yet; a frame ticks it as the world will.
    private void Frame()
    {
        _rig.RunFrame();
        _server.Tick(1f / 60);
    }

    private void RunUntil(Func<bool> condition) => Wait.Until(condition, Frame, failure: () => "condition not reached", pauseMs: 2);

    private static void WaitDone(params WebRequest[] requests) =>
        Wait.Until(() => requests.All(r => r.IsDone), failure: () => "requests did not finish", pauseMs: 2);
}
