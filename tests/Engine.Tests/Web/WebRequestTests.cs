using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Web;
using Servers.Content;
using TestSupport;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private ContentSite _site = null!;

    public async Task InitializeAsync() => _site = await ContentSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public void Get_KeepsBodyHeadersAndStatus()
    {
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath)).Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(1000, request.ContentLength);
        Assert.Equal("1000", request.GetResponseHeader("content-length"));
        Assert.Equal("bytes", request.GetResponseHeader("Accept-Ranges"));
        Assert.Equal(_site.Small, request.Body);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Text_StripsTheByteOrderMark()
    {
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.TextPath)).Send();
        Poll.UntilDone(request);
        Assert.Equal("1.6", request.Text);
    }

    [Fact]
    public void Head_ReportsLengthWithoutBody()
    {
        using WebRequest request = WebRequest.Head(_site.Url(ContentSite.SmallPath)).Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(1000, request.ContentLength);
        Assert.Equal(0, request.BytesReceived);
        Assert.Empty(request.Body);
        Assert.Equal(1, _site.Server.CountRequests(ContentSite.SmallPath, "HEAD"));
    }

    [Fact]
    public void RangeRequest_Gets206WithTheAskedBytes()
    {
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath));
        request.SetRequestHeader("Range", "bytes=400-999");
        request.ExpectedBodyOffset = 400;
        request.Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(206, request.StatusCode);
        Assert.Equal("bytes 400-999/1000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(_site.Small.AsSpan(400).ToArray(), request.Body);
        Assert.Equal("bytes=400-999", _site.Server.Requests.Single().Range);
    }

    [Fact]
    public void RequestHeaders_ReachTheServerAsGiven()
    {
        using WebRequest request = WebRequest.Get(_site.Url("/echo?a=1"));
        request.SetRequestHeader("Authorization", "token-without-scheme");
        request.SetRequestHeader("X-Client", "qz");
        request.Send();
        Poll.UntilDone(request);

        EchoReply echo = JsonSerializer.Deserialize<EchoReply>(request.Text)!;
        Assert.Equal("GET", echo.Method);
        Assert.Equal("?a=1", echo.Query);
        Assert.Equal("token-without-scheme", echo.Headers["Authorization"]);
        Assert.Equal("qz", echo.Headers["X-Client"]);
    }

    [Fact]
    public void PostForm_SendsUrlEncodedFields()
    {
        using WebRequest request = WebRequest.PostForm(_site.Url("/echo"),
            [new("name", "a b&c"), new("data", "x+/=")]).Send();
        Poll.UntilDone(request);

        EchoReply echo = JsonSerializer.Deserialize<EchoReply>(request.Text)!;
        Assert.Equal("POST", echo.Method);
        Assert.Equal("application/x-www-form-urlencoded", echo.Headers["Content-Type"]);
        Assert.Equal("name=a+b%26c&data=x%2B%2F%3D", Encoding.UTF8.GetString(Convert.FromBase64String(echo.Body)));
    }

    [Fact]
    public void PostRaw_ContentTypeHeaderReplacesTheBodyType()
    {
        byte[] body = "%2B%3D"u8.ToArray();
        using WebRequest request = WebRequest.Post(_site.Url("/echo"), body, "application/x-www-form-urlencoded");
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        Poll.UntilDone(request);

        EchoReply echo = JsonSerializer.Deserialize<EchoReply>(request.Text)!;
        Assert.Equal("application/json", echo.Headers["Content-Type"]);
        Assert.Equal(body, Convert.FromBase64String(echo.Body));
    }

    [Theory]
    [InlineData(3000)]
    [InlineData(0)]
    public void PostMultipart_DeliversTheFileField(int length)
    {
        byte[] data = ContentSite.Bytes(length, seed: 7);
        var form = new WebForm().AddField("note", "battle").AddFile("file", data, "log_2026.txt");
        using WebRequest request = WebRequest.Post(_site.Server.UploadUrl, form).Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        ReceivedUpload upload = Assert.Single(_site.Server.Uploads.Received);
        Assert.Equal("file", upload.FieldName);
        Assert.Equal("log_2026.txt", upload.FileName);
        Assert.Equal(data, File.ReadAllBytes(upload.SavedPath));
    }

    [Fact]
    public void MissingFile_IsAProtocolErrorWithItsBody()
    {
        using WebRequest request = WebRequest.Get(_site.Url("/QarnRes/none.bundle")).Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.True(request.Failed);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("HTTP 404 Not Found", request.Error);
    }

    [Fact]
    public void FailSwitch_GivesAProtocolErrorThenRecovers()
    {
        _site.Server.Faults.FailWith(503, ContentSite.SmallPath, times: 1);
        using WebRequest failed = WebRequest.Get(_site.Url(ContentSite.SmallPath)).Send();
        Poll.UntilDone(failed);
        using WebRequest next = WebRequest.Get(_site.Url(ContentSite.SmallPath)).Send();
        Poll.UntilDone(next);

        Assert.Equal((WebResult.ProtocolError, 503), (failed.Result, failed.StatusCode));
        Assert.Equal((WebResult.Success, 200), (next.Result, next.StatusCode));
    }

    [Fact]
    public void RefusedConnection_IsAConnectionError()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using WebRequest request = WebRequest.Get($"http://127.0.0.1:{port}/x").Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void InvalidAddress_FailsWithoutThrowing()
    {
        using WebRequest request = WebRequest.Get("not a url").Send();
        Poll.UntilDone(request);
        Assert.Equal(WebResult.ConnectionError, request.Result);
    }

    [Fact]
    public void Timeout_EndsARequestThatGetsNoAnswer()
    {
        _site.Server.Faults.StallHeaders(TimeSpan.FromSeconds(20));
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath));
        request.TimeoutSeconds = 1;
        request.Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.TimedOut, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void IdleTimeout_EndsAStalledBodyAndKeepsWhatArrived()
    {
        _site.Server.Faults.StallBody(TimeSpan.FromSeconds(20), afterBytes: 100_000, ContentSite.LargePath);
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.LargePath));
        request.IdleTimeout = TimeSpan.FromMilliseconds(300);
        request.Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.TimedOut, request.Result);
        Assert.Equal(100_000, request.BytesReceived);
        Assert.Equal(_site.Large.AsSpan(0, 100_000).ToArray(), request.GetReceived().ToArray());
    }

    [Fact]
    public void BytesReceived_AreReadableInFlight_AndDisposeAborts()
    {
        _site.Server.Faults.StallBody(TimeSpan.FromMilliseconds(500), afterBytes: 100_000, ContentSite.LargePath);
        WebRequest request = WebRequest.Get(_site.Url(ContentSite.LargePath)).Send();
        Wait.Until(() => request.BytesReceived == 100_000, limit: TimeSpan.FromSeconds(10), failure: () => "the first bytes did not arrive", pauseMs: 2);

        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(100_000f / _site.Large.Length, request.Progress, 4);
        Assert.Equal(_site.Large.AsSpan(40_000, 60_000).ToArray(), request.GetReceived(40_000).ToArray());

        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Aborted, request.Result);
        // The stall is over by now: an aborted transfer receives nothing more.
        Thread.Sleep(1000);
        Assert.Equal(100_000, request.BytesReceived);
    }

    [Fact]
    public void CutSwitch_EndsTheTransferAsAConnectionError()
    {
        _site.Server.Faults.CutBodyAfter(300, ContentSite.SmallPath);
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath)).Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.InRange(request.BytesReceived, 0, 300);
        Assert.Equal(_site.Small.AsSpan(0, (int)request.BytesReceived).ToArray(), request.GetReceived().ToArray());
    }

    [Fact]
    public void DownloadToFile_WritesTheBodyAndKeepsNoneInMemory()
    {
        string file = Path.Combine(_site.Root, "out", "large.bin");
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.LargePath));
        request.DownloadToFile(file, append: false);
        request.Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(_site.Large.Length, request.BytesReceived);
        Assert.True(request.GetReceived().IsEmpty);
        Assert.Equal(_site.Large, File.ReadAllBytes(file));
    }

    [Fact]
    public void DownloadToFile_AppendResumesAPartialFile()
    {
        string file = Path.Combine(_site.Root, "partial.bin");
        File.WriteAllBytes(file, _site.Small.AsSpan(0, 400).ToArray());
        using WebRequest request = ResumeFrom400(file);
        Poll.UntilDone(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(_site.Small, File.ReadAllBytes(file));
    }

    [Fact]
    public void DownloadToFile_RefusesAWholeBodyWhenAsked_ForARange()
    {
        _site.Server.Faults.IgnoreRanges = true;
        string file = Path.Combine(_site.Root, "partial.bin");
        File.WriteAllBytes(file, _site.Small.AsSpan(0, 400).ToArray());
        using WebRequest request = ResumeFrom400(file);
        Poll.UntilDone(request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(400, new FileInfo(file).Length);
    }

    [Fact]
    public void DownloadToFile_NeverWritesAnErrorBody()
    {
        _site.Server.Faults.FailWith(500);
        string file = Path.Combine(_site.Root, "fresh.bin");
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath));
        request.DownloadToFile(file, append: true);
        request.Send();
        Poll.UntilDone(request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void DisposeBeforeSend_EndsAsAborted()
    {
        WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath));
        request.Dispose();
        request.Send();
        Assert.Equal(WebResult.Aborted, request.Result);
        Assert.False(request.KeepWaiting);
        Assert.Empty(_site.Server.Requests);
    }

    [Fact]
    public void PollingInFlight_AllocatesNothing()
    {
        _site.Server.Faults.StallBody(TimeSpan.FromSeconds(20), afterBytes: 100_000, ContentSite.LargePath);
        using WebRequest request = WebRequest.Get(_site.Url(ContentSite.LargePath)).Send();
        Wait.Until(() => request.BytesReceived == 100_000, limit: TimeSpan.FromSeconds(10), failure: () => "the first bytes did not arrive", pauseMs: 2);

        long sum = 0;
        PollOnce(request, ref sum);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            PollOnce(request, ref sum);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0);

        static void PollOnce(WebRequest request, ref long sum)
        {
            if (!request.IsDone && request.KeepWaiting && request.Result == WebResult.InProgress && request.Error is null)
            {
                sum += request.BytesReceived + request.StatusCode + (long)request.Progress + request.GetReceived(50_000).Length;
            }
        }
    }

    private WebRequest ResumeFrom400(string file)
    {
        WebRequest request = WebRequest.Get(_site.Url(ContentSite.SmallPath));
        request.SetRequestHeader("Range", "bytes=400-999");
        request.ExpectedBodyOffset = 400;
        request.DownloadToFile(file, append: true);
        return request.Send();
    }
}
