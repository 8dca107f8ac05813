using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Servers.Content;
using Xunit;

namespace Tools.Tests.Servers;

public sealed class ContentServerTests : IAsyncLifetime
{
    private const string FilePath = "/QarnRes/pomraOne/CN/Android/1.5/media/ui.bundle";
    private const string OtherPath = "/QarnRes/pomraOne/CN/Android/1.5/other.bundle";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qz-content-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _file = new byte[200_000];
    private readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false });
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        new Random(3).NextBytes(_file);
        WriteFile(FilePath, _file);
        WriteFile(OtherPath, [1, 2, 3]);
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside QarnRes but inside the root");
        _server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = Path.Combine(_root, "site"),
            UploadFolder = Path.Combine(_root, "uploads"),
        });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Head_AnnouncesLengthAndRanges()
    {
        using HttpResponseMessage response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(FilePath)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_file.Length, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Theory]
    [InlineData(400, 999)]
    [InlineData(0, 0)]
    [InlineData(199_000, 199_999)]
    public async Task Range_Answers206WithThoseBytes(int from, int to)
    {
        using HttpResponseMessage response = await GetAsync(FilePath, new RangeHeaderValue(from, to));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(from, response.Content.Headers.ContentRange!.From);
        Assert.Equal(_file.AsSpan(from, to - from + 1).ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes={from}-{to}", _server.Requests.Single().Range);
    }

    [Fact]
    public async Task BindsTheChosenPort_OrAFreeOne()
    {
        int free = FreePort();
        await using ContentServer chosen = await ContentServer.StartAsync(Path.Combine(_root, "site"), free);

        Assert.Equal(free, chosen.Port);
        Assert.Equal($"http://127.0.0.1:{free}", chosen.BaseUrl);
        Assert.NotEqual(_server.Port, chosen.Port);
        Assert.NotEqual(0, _server.Port);
    }

    [Fact]
    public async Task FailWith_AnswersTheStatusForItsPath_TheGivenNumberOfTimes()
    {
        _server.Faults.FailWith(503, FilePath, times: 2);
        _server.Faults.FailWith(404, "/QarnRes/pomraOne/CN/Android/1.5/o*");

        int[] statuses = new int[4];
        for (int i = 0; i < 3; i++)
        {
            statuses[i] = (int)(await GetAsync(FilePath)).StatusCode;
        }

        statuses[3] = (int)(await GetAsync(OtherPath)).StatusCode;

        Assert.Equal([503, 503, 200, 404], statuses);
        _server.Faults.Clear();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(OtherPath)).StatusCode);
    }

    [Fact]
    public async Task FailWith_AMethod_LeavesTheOtherMethodsAlone()
    {
        _server.Faults.FailWith(500, FilePath, times: 1, method: "GET");

        using HttpResponseMessage head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(FilePath)));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await GetAsync(FilePath)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(FilePath)).StatusCode);
    }

    [Fact]
    public async Task LocalServers_ServeTheTreeTheyWereGiven()
    {
        await using var servers = await global::Servers.LocalServers.StartAsync(Path.Combine(_root, "site"));
        Assert.StartsWith("http://127.0.0.1:", servers.ContentBaseUrl);
        Assert.Equal([1, 2, 3], await _client.GetByteArrayAsync(servers.ContentBaseUrl + OtherPath));
    }

    [Fact]
    public async Task IgnoreRanges_AnswersTheWholeFile()
    {
        _server.Faults.IgnoreRanges = true;
        using HttpResponseMessage response = await GetAsync(FilePath, new RangeHeaderValue(400, 999));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_file, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task CutBodyAfter_DropsTheConnectionAfterThoseBytes()
    {
        _server.Faults.CutBodyAfter(70_000, FilePath);
        using HttpResponseMessage response = await _client.GetAsync(Url(FilePath), HttpCompletionOption.ResponseHeadersRead);
        Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.InRange(received.Length, 1, 70_000);
        Assert.Equal(_file.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(OtherPath)).StatusCode);
    }

    [Fact]
    public async Task StallHeaders_SendsNothingForTheDuration()
    {
        _server.Faults.StallHeaders(TimeSpan.FromSeconds(30), FilePath);
        using var waited = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            _client.GetAsync(Url(FilePath), HttpCompletionOption.ResponseHeadersRead, waited.Token));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(OtherPath)).StatusCode);
    }

    [Fact]
    public async Task StallBody_SendsTheFirstBytesThenPauses()
    {
        _server.Faults.StallBody(TimeSpan.FromMilliseconds(700), afterBytes: 50_000, FilePath);
        using HttpResponseMessage response = await _client.GetAsync(Url(FilePath), HttpCompletionOption.ResponseHeadersRead);
        Stream body = await response.Content.ReadAsStreamAsync();
        byte[] buffer = new byte[_file.Length];
        int received = 0;
        while (received < 50_000)
        {
            received += await body.ReadAsync(buffer.AsMemory(received));
        }

        using (var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(250)))
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => _ = await body.ReadAsync(buffer.AsMemory(received), quiet.Token));
        }
    }

    [Fact]
    public async Task StallBody_ResumesAfterTheDuration()
    {
        _server.Faults.StallBody(TimeSpan.FromMilliseconds(200), afterBytes: 50_000, FilePath);
        Assert.Equal(_file, await _client.GetByteArrayAsync(Url(FilePath)));
    }

    [Fact]
    public async Task LimitRate_PacesTheBody_AndKeepsItIntact()
    {
        _server.Faults.LimitRate(400_000, FilePath);
        using HttpResponseMessage response = await _client.GetAsync(Url(FilePath), HttpCompletionOption.ResponseHeadersRead);
        Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        var stopwatch = System.Diagnostics.Stopwatch.StartNew();
        while (stopwatch.ElapsedMilliseconds < 100)
        {
            int read = await body.ReadAsync(chunk);
            if (read == 0)
            {
                break;
            }

            received.Write(chunk, 0, read);
        }

        // At 400 kB/s the first 100 ms carry about 40 kB of the 200 kB.
        Assert.InRange(received.Length, 1, 120_000);
        await body.CopyToAsync(received);
        Assert.Equal(_file, received.ToArray());
    }

    [Fact]
    public async Task Upload_SavesTheFileField()
    {
        byte[] data = Encoding.UTF8.GetBytes("[10:00:00][error] boom\n");
        using HttpResponseMessage response = await _client.PostAsync(_server.UploadUrl, Multipart("file", data, "../../evil name.log"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        ReceivedUpload upload = Assert.Single(_server.Uploads.Received);
        Assert.Equal("../../evil name.log", upload.FileName);
        Assert.Equal(Path.Combine(_root, "uploads"), Path.GetDirectoryName(upload.SavedPath));
        Assert.Equal(data, File.ReadAllBytes(upload.SavedPath));
    }

    [Theory]
    [InlineData("file", 500, HttpStatusCode.InternalServerError)]
    [InlineData("log", 0, HttpStatusCode.BadRequest)]
    public async Task Upload_RefusedOrMalformed_SavesNothing(string field, int failStatus, HttpStatusCode expected)
    {
        _server.Uploads.FailStatus = failStatus;
        using HttpResponseMessage response = await _client.PostAsync(_server.UploadUrl, Multipart(field, [1, 2], "a.log"));

        Assert.Equal(expected, response.StatusCode);
        Assert.Empty(_server.Uploads.Received);
        Assert.Empty(Directory.GetFiles(_server.Uploads.Folder));
    }

    [Fact]
    public async Task PathsOutsideTheRoot_AreNotServed()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync("GET /../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray());
        string answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.DoesNotContain("outside QarnRes", answer);
        Assert.StartsWith("HTTP/1.1 4", answer);
    }

    [Theory]
    [InlineData(new[] { "--port", "x", "--root", "." }, 2)]
    [InlineData(new[] { "--port", "0" }, 2)]
    [InlineData(new[] { "--root", "/nonexistent/qz-content" }, 1)]
    public void Command_RejectsBadArguments(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, ContentCommand.Run(args));
    }

    private string Url(string path) => _server.BaseUrl + path;

    private Task<HttpResponseMessage> GetAsync(string path, RangeHeaderValue? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url(path));
        request.Headers.Range = range;
        return _client.SendAsync(request);
    }

    private static MultipartFormDataContent Multipart(string field, byte[] data, string fileName) =>
        new() { { new ByteArrayContent(data), field, fileName } };

    private void WriteFile(string path, byte[] bytes)
    {
        string file = Path.Combine(_root, "site", path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
