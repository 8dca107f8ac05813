using Engine.Diagnostics;
using Engine.Scene;
using Servers.Content;
using Xunit;

namespace cs.Tests.Update;

[Collection(EngineCollection.Name)]
public sealed class FileUploadTests : IAsyncLifetime
{
    private readonly WorldRig m_rig = new();
    private readonly List<(LogLevel Level, string Text)> m_lines = [];
    private ContentServer m_collector = null!;
    private FileUpload m_upload = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(m_rig.Folder, "site"));
        m_collector = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = Path.Combine(m_rig.Folder, "site"),
            UploadFolder = Path.Combine(m_rig.Folder, "received"),
        });
        m_rig.Start<GameWorld>();
        Logger.RegisterModule("asset", true, ELogColor.Aqua);
        m_upload = new Node("FileUpload").AddComponent<FileUpload>();
        EngineLog.LineWritten += OnLine;
    }

    public async Task DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        EngineObject.Destroy(m_upload.Node);
        m_rig.Dispose();
        await m_collector.StopAsync();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add((level, text));
    }

    private string[] AssetLines()
    {
        lock (m_lines) return m_lines.Where(l => l.Text.Contains("asset")).Select(l => l.Text).ToArray();
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(0)]
    public void Upload_SendsTheFileAsTheFileField(int length)
    {
        byte[] data = new byte[length];
        new Random(length).NextBytes(data);
        string path = Path.Combine(m_rig.Folder, "BattleLog_4242.txt");
        File.WriteAllBytes(path, data);

        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);

        ReceivedUpload received = Assert.Single(m_collector.Uploads.Received);
        Assert.Equal(("file", "BattleLog_4242.txt"), (received.FieldName, received.FileName));
        Assert.Equal(data, File.ReadAllBytes(received.SavedPath));
        Assert.EndsWith("upload complete!", Assert.Single(AssetLines()));
    }

    [Fact]
    public void Upload_OfAFileTheLoggerStillWrites_SendsWhatItHolds()
    {
        string path = Path.Combine(m_rig.Folder, "open.txt");
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("[10:00:00][normal] still open\n"u8);
        writer.Flush();

        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);

        Assert.Equal("[10:00:00][normal] still open\n", File.ReadAllText(Assert.Single(m_collector.Uploads.Received).SavedPath));
    }

    [Fact]
    public void RefusedUpload_IsLoggedOnce_AndNotRetried()
    {
        m_collector.Uploads.FailStatus = 500;
        string path = Path.Combine(m_rig.Folder, "a.txt");
        File.WriteAllText(path, "x");

        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(path));
        RunUntil(() => AssetLines().Length > 0);
        for (int i = 0; i < 30; i++)
            m_rig.RunFrame();

        Assert.EndsWith("HTTP 500 Internal Server Error", Assert.Single(AssetLines()));
        Assert.Equal(1, m_collector.CountRequests("/upload", "POST"));
        Assert.Empty(m_collector.Uploads.Received);
    }

    [Fact]
    public void TwoUploadsStartedInOneFrame_BothRun()
    {
        string first = Path.Combine(m_rig.Folder, "first.txt");
        string second = Path.Combine(m_rig.Folder, "second.txt");
        File.WriteAllText(first, "1");
        File.WriteAllText(second, "2");

        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(first));
        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(second));
        RunUntil(() => AssetLines().Length >= 2);

        Assert.Equal(["first.txt", "second.txt"], m_collector.Uploads.Received.Select(r => r.FileName).Order());
        Assert.All(AssetLines(), line => Assert.EndsWith("upload complete!", line));
        Assert.Equal(2, AssetLines().Length);
    }

    [Fact]
    public void MissingFile_EndsTheTaskBeforeSending()
    {
        m_upload.StartUploadFile(m_collector.UploadUrl, new FileInfo(Path.Combine(m_rig.Folder, "none.txt")));
        for (int i = 0; i < 10; i++)
            m_rig.RunFrame();

        Assert.Empty(m_collector.Requests);
        Assert.Empty(AssetLines());
    }

    private void RunUntil(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "condition not reached");
            m_rig.RunFrame();
            Thread.Sleep(2);
        }
    }
}
