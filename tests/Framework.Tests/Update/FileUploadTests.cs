using Engine.Diagnostics;
using Engine.Scene;
using Servers.Content;
using TestSupport;
using Xunit;

namespace cs.Tests.Update;

[Collection(EngineCollection.Name)]
public sealed class FileUploadTests : IAsyncLifetime
{
    private readonly WorldRig _rig = new();
    private readonly List<(LogLevel Level, string Text)> _lines = [];
    private ContentServer _collector = null!;
    private FileUpload _upload = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_rig.Folder, "site"));
        _collector = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = Path.Combine(_rig.Folder, "site"),
            UploadFolder = Path.Combine(_rig.Folder, "received"),
        });
        _rig.Start<GameWorld>();
        Logger.RegisterModule("asset", true, ELogColor.Aqua);
        _upload = new Node("FileUpload").AddComponent<FileUpload>();
        EngineLog.LineWritten += OnLine;
    }

    public async Task DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        EngineObject.Destroy(_upload.Node);
        _rig.Dispose();
        await _collector.StopAsync();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }

    private string[] AssetLines()
    {
        lock (_lines)
        {
            return _lines.Where(l => l.Text.Contains("asset")).Select(l => l.Text).ToArray();
        }
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(0)]
    public void Upload_SendsTheFileAsTheFileField(int length)
    {
        byte[] data = new byte[length];
        new Random(length).NextBytes(data);
        string path = Path.Combine(_rig.Folder, "BattleLog_4242.txt");
        File.WriteAllBytes(path, data);

        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);

        ReceivedUpload received = Assert.Single(_collector.Uploads.Received);
        Assert.Equal(("file", "BattleLog_4242.txt"), (received.FieldName, received.FileName));
        Assert.Equal(data, File.ReadAllBytes(received.SavedPath));
        Assert.EndsWith("upload complete!", Assert.Single(AssetLines()));
    }

    [Fact]
    public void Upload_OfAFileTheLoggerStillWrites_SendsWhatItHolds()
    {
        string path = Path.Combine(_rig.Folder, "open.txt");
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("[10:00:00][normal] still open\n"u8);
        writer.Flush();

        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);

        Assert.Equal("[10:00:00][normal] still open\n", File.ReadAllText(Assert.Single(_collector.Uploads.Received).SavedPath));
    }

    [Fact]
    public void RefusedUpload_IsLoggedOnce_AndNotRetried()
    {
        _collector.Uploads.FailStatus = 500;
        string path = Path.Combine(_rig.Folder, "a.txt");
        File.WriteAllText(path, "x");

        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);
        for (int i = 0; i < 30; i++)
        {
            _rig.RunFrame();
        }

        Assert.EndsWith("HTTP 500 Internal Server Error", Assert.Single(AssetLines()));
        Assert.Equal(1, _collector.CountRequests("/upload", "POST"));
        Assert.Empty(_collector.Uploads.Received);
    }

    [Fact]
    public void TwoUploadsStartedInOneFrame_BothRun()
    {
        string first = Path.Combine(_rig.Folder, "first.txt");
        string second = Path.Combine(_rig.Folder, "second.txt");
        File.WriteAllText(first, "1");
        File.WriteAllText(second, "2");

        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(first));
        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(second));
        RunUntil(() => AssetLines().Length >= 2);

        Assert.Equal(["first.txt", "second.txt"], _collector.Uploads.Received.Select(r => r.FileName).Order());
        Assert.All(AssetLines(), line => Assert.EndsWith("upload complete!", line));
        Assert.Equal(2, AssetLines().Length);
    }

    [Fact]
    public void MissingFile_EndsTheTaskBeforeSending()
    {
        _upload.StartUploadFile(_collector.UploadUrl, new FileInfo(Path.Combine(_rig.Folder, "none.txt")));
        for (int i = 0; i < 10; i++)
        {
            _rig.RunFrame();
        }

        Assert.Empty(_collector.Requests);
        Assert.Empty(AssetLines());
    }

    private void RunUntil(Func<bool> condition) => Wait.Until(condition, () => _rig.RunFrame(), failure: () => "condition not reached", pauseMs: 2);
}
