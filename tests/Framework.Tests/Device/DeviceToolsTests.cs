using System.Diagnostics;
using Engine.Device;
using Engine.Diagnostics;
using LuaBridge;
using Xunit;

namespace cs.Tests.Device;

/// <summary>The device tools without a window: the app link from real pages on loopback, and captures that cannot happen.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceToolsTests : IAsyncLifetime
{
    private readonly WorldRig _rig = new();
    private readonly List<string> _lines = new();
    private PagePeer _peer = null!;

    public async Task InitializeAsync()
    {
        _peer = await PagePeer.StartAsync();
        _rig.Start<GameWorld>();
        EngineLog.LineWritten += OnLine;
        LuaManager.Get().DoString("calls = {}");
    }

    public async Task DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        DeviceToolsMgr.Destroy();
        _rig.Dispose();
        await _peer.DisposeAsync();
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    private bool Logged(string text)
    {
        lock (_lines)
        {
            return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    private string Calls() => LuaManager.Get().DoString<string>("return table.concat(calls, '|')") ?? "";

    private LuaFunction Recorder() => LuaManager.Get().DoString<LuaFunction>("return function(...) calls[#calls + 1] = table.concat({...}, ',') end")!;

    /// <summary>Frames until the tool let go of the callback, which it does on every path; bounded in time.</summary>
    private void RunUntilReleased(LuaFunction callback)
    {
        var clock = Stopwatch.StartNew();
        while (callback.IsAlive)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the tool never released its callback");
            _rig.RunFrame();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("<a href=\"weixin://dl/business/?t=abc\" class=\"x\">open</a>", "weixin://dl/business/?t=abc")]
    [InlineData("go weixin://first then weixin://second", "weixin://first")]
    [InlineData("weixin://a\"b\"c\tnext", "weixin://abc")]
    [InlineData("line\nweixin://x/y?z=1\n", "weixin://x/y?z=1")]
    [InlineData("no link at all", null)]
    [InlineData("weixin:/almost", null)]
    [InlineData("WEIXIN://upper", null)]
    public void The_app_link_is_the_first_match_without_its_quotes(string page, string? link) =>
        Assert.Equal(link, DeviceToolsMgr.ExtractAppLink(page));

    [Fact]
    public void A_page_with_a_link_calls_the_script_with_it_and_sends_the_referer()
    {
        _peer.SetPage("share", "<html><a href=\"weixin://dl/chat?x=1\" >chat</a> weixin://later</html>");
        LuaFunction callback = Recorder();
        DeviceToolsMgr.Get().GetRequest(_peer.BaseUrl + "/page/share", "http://game.example/ref", callback);
        RunUntilReleased(callback);
        Assert.Equal("weixin://dl/chat?x=1", Calls());
        Assert.Equal(["http://game.example/ref"], _peer.Referers);
        Assert.True(Logged("url：" + _peer.BaseUrl + "/page/share   refererURL：http://game.example/ref"));
    }

    [Theory]
    [InlineData("/page/plain", "未找到")]
    [InlineData("/status/500", "/status/500: Error:")]
    [InlineData("/status/404", "/status/404: Error:")]
    [InlineData("/big", "/big: Error: the page is larger than")]
    public void A_page_without_a_link_or_a_failed_request_calls_nothing(string path, string logged)
    {
        _peer.SetPage("plain", "<html>nothing to open here</html>");
        LuaFunction callback = Recorder();
        DeviceToolsMgr.Get().GetRequest(_peer.BaseUrl + path, "", callback);
        RunUntilReleased(callback);
        Assert.Equal("", Calls());
        Assert.True(Logged(logged), "expected a line with " + logged);
    }

    [Fact]
    public void An_unreachable_server_is_logged_and_calls_nothing()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        LuaFunction callback = Recorder();
        DeviceToolsMgr.Get().GetRequest("http://127.0.0.1:" + port + "/x", "r", callback);
        RunUntilReleased(callback);
        Assert.Equal("", Calls());
        Assert.True(Logged("127.0.0.1:" + port + "/x: Error:"));
    }

    [Fact]
    public void Scripts_reach_the_tools_through_the_singleton()
    {
        _peer.SetPage("lua", "weixin://from-lua");
        LuaManager.Get().DoString($"cs.DeviceToolsMgr.Get():GetRequest('{_peer.BaseUrl}/page/lua', 'ref', function(link) calls[#calls + 1] = link end)");
        var clock = Stopwatch.StartNew();
        while (Calls() == "" && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _rig.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal("weixin://from-lua", Calls());
    }

    [Fact]
    public void Names_by_time_count_ticks_of_local_time()
    {
        long before = DateTime.Now.Ticks;
        string name = DeviceToolsMgr.GetNameByTime();
        long after = DateTime.Now.Ticks;
        Assert.StartsWith("qtvb_", name);
        Assert.InRange(long.Parse(name["qtvb_".Length..], System.Globalization.CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public void A_capture_without_a_screen_saves_nothing_and_says_why_once()
    {
        LuaFunction first = Recorder();
        LuaFunction second = Recorder();
        DeviceToolsMgr.Get().CaptureScreen("", first);
        DeviceToolsMgr.Get().CaptureScreen("named", second);
        RunUntilReleased(first);
        RunUntilReleased(second);
        Assert.Equal("", Calls());
        Assert.False(Directory.Exists(DeviceToolsMgr.CameraFolder) && Directory.EnumerateFileSystemEntries(DeviceToolsMgr.CameraFolder).Any());
        lock (_lines)
        {
            Assert.Single(_lines, l => l.Contains("CaptureScreen: no picture saved, there is no screen to read", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inside")]
    [InlineData("/etc/x")]
    [InlineData("a\\b")]
    public void A_capture_name_that_leaves_the_camera_folder_is_refused(string name)
    {
        LuaFunction callback = Recorder();
        DeviceToolsMgr.Get().CaptureScreen(name, callback);
        Assert.False(callback.IsAlive);
        Assert.True(Logged("would leave the camera folder"));
        _rig.RunFrame();
        _rig.RunFrame();
        Assert.Equal("", Calls());
    }

    [Fact]
    public void The_camera_folder_is_under_the_persistent_data_folder()
    {
        Assert.Equal(Path.Combine(AppFolders.PersistentData, "DCIM", "Camera"), DeviceToolsMgr.CameraFolder);
        Assert.StartsWith(_rig.Folder, DeviceToolsMgr.CameraFolder, StringComparison.Ordinal);
    }
}
