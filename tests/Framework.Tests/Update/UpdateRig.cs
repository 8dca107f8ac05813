using System.Security.Cryptography;
using System.Text;
using ContentBuild;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Servers.Content;
using TestSupport;

namespace cs.Tests.Update;

/// <summary>
/// A game world whose stream folder is a real content build (version 1.3 unless told), a persistent folder that
/// survives <see cref="Restart"/>, and a real content server over a server tree that tests publish sub versions
/// into, either with the build tool or by hand (records listing any bytes). Every log line is kept.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    public const string PlatformRoot = "QarnRes/pomraOne/CN/Android";

    private readonly List<string> _lines = [];
    private WorldRig? _world;
    private string _previousBuild;

    public UpdateRig(int main = 1, int sub = 3)
    {
        Folder = Path.Combine(Path.GetTempPath(), "qz-update-" + Guid.NewGuid().ToString("N"));
        Media = Path.Combine(Folder, "Media");
        Stream = Path.Combine(Folder, "stream");
        Persistent = Path.Combine(Folder, "persistent");
        Site = Path.Combine(Folder, "site");
        Directory.CreateDirectory(Media);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Site);
        Main = main;
        BaseSub = sub;
        _previousBuild = Stream;
        Bundle("A").Write("A/a.txt", "a v3").Bundle("B").Write("B/b.txt", "b v3").Bundle("C").Write("C/c.txt", "c v3");
        EngineLog.LineWritten += OnLine;
    }

    public string Folder { get; }
    public string Media { get; }
    public string Stream { get; }
    public string Persistent { get; }
    public string Site { get; }
    public int Main { get; }
    public int BaseSub { get; }
    public ContentServer Server { get; private set; } = null!;
    public string BaseUrl => Server.BaseUrl;
    public AssetUpdate Update => AssetManager.Get().assetUpdate!;

    public string[] Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add(text);
        }
    }

    // ---------------------------------------------------------------- content

    public UpdateRig Write(string mediaPath, string text)
    {
        string full = Path.Combine(Media, mediaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public UpdateRig Bundle(string folder) => Write(folder + "/bundle.json", "{}");

    public UpdateRig Remove(string folder)
    {
        Directory.Delete(Path.Combine(Media, folder), true);
        return this;
    }

    /// <summary>Builds the current source as the built-in content.</summary>
    public async Task BuildStreamAsync()
    {
        new ContentBuilder(new BuildOptions { Source = Media, Out = Stream, MainVersion = Main, SubVersion = BaseSub }).Build();
        Server ??= await ContentServer.StartAsync(Site);
    }

    /// <summary>Builds a content source as the built-in content and its update overlays onto the server tree.</summary>
    public async Task BuildSeriesAsync(string media, string updates)
    {
        UpdateSeries.Build(new BuildOptions { Source = media, Out = Stream, Updates = updates, Server = Site, MainVersion = Main, SubVersion = BaseSub },
            TextWriter.Null);
        Server ??= await ContentServer.StartAsync(Site);
    }

    /// <summary>Builds the current source as sub version <paramref name="sub"/> and publishes its changes on the server.</summary>
    public void Publish(int sub)
    {
        string build = Path.Combine(Folder, "builds", $"{Main}.{sub}");
        new ContentBuilder(new BuildOptions
        {
            Source = Media,
            Out = build,
            Previous = _previousBuild,
            Server = Site,
            MainVersion = Main,
            SubVersion = sub,
        }).Build();
        _previousBuild = build;
    }

    public string ServerFile(int sub, string name) => Path.Combine(Site, PlatformRoot, $"{Main}.{sub}", name);

    public string ServerUrlPath(int sub, string name) => $"/{PlatformRoot}/{Main}.{sub}/{name}";

    public string DownloadFile(int sub, string name) => Path.Combine(Persistent, "download", $"{Main}.{sub}", name);

    public string CacheFile(string name) => Path.Combine(Persistent, name);

    /// <summary>Publishes a hand-made record for sub version <paramref name="sub"/> and the files it lists (null bytes: none).</summary>
    public void PublishRecord(int sub, params (string Name, int Type, byte[]? Bytes)[] entries)
    {
        var infos = entries.Select(e => e.Bytes is null
            ? new VersionRecord.Info(e.Name, e.Type, 0, "")
            : VersionRecord.Info.Of(e.Name, e.Type, e.Bytes)).ToList();
        PublishRecord(sub, infos);
        foreach ((string name, _, byte[]? bytes) in entries)
        {
            if (bytes is not null && ContentNames.JoinUnder(Path.Combine(Site, PlatformRoot, $"{Main}.{sub}"), name) is { } file)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
        }
    }

    public void PublishRecord(int sub, List<VersionRecord.Info> infos, int? recordSub = null)
    {
        string file = ServerFile(sub, "version.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new VersionRecord(Main, recordSub ?? sub, Main, sub - 1, infos).ToPackage());
        File.WriteAllText(Path.Combine(Site, PlatformRoot, "Version.txt"), $"{Main}.{sub}");
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>"streamVersion.txt" as the build would have left it after an earlier start.</summary>
    public void RecordStreamVersion(string? text)
    {
        string path = Path.Combine(Persistent, "streamVersion.txt");
        if (text is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        }
    }

    // ---------------------------------------------------------------- running

    /// <summary>Starts the game world, whose asset manager creates and initialises the update service.</summary>
    public AssetUpdate Start()
    {
        _world = new WorldRig();
        AppFolders.Configure(["--persistent", Persistent, "--stream", Stream]);
        BuiltinResources.Root = Path.Combine(Stream, BuiltinResources.FolderName);
        _world.Start<GameWorld>();
        Logger.RegisterModule("common", true, ELogColor.Aqua);
        AssetUpdate update = Update;
        update.VersionTimeoutSeconds = 1;
        update.StallTimeout = TimeSpan.FromMilliseconds(400);
        return update;
    }

    /// <summary>Ends the world and the asset manager as a quit would, keeping every folder, and starts again.</summary>
    public AssetUpdate Restart()
    {
        StopWorld();
        return Start();
    }

    private void StopWorld()
    {
        if (_world == null)
        {
            return;
        }

        Setting.Destroy();
        JsonBase.UnLoad();
        BaseTable.ms_LoadedTables.Clear();
        AssetManager.Destroy();
        ContentPackages.UnloadAll(true);
        BuiltinResources.Clear();
        _world.Dispose();
        _world = null;
    }

    public void RunFrame() => _world!.RunFrame(0.05);

    /// <summary>Runs frames (a twentieth of a second each) until the condition holds; fails after a few seconds.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 15) =>
        Wait.Until(condition, RunFrame, TimeSpan.FromSeconds(seconds), () => "condition not reached; last lines:\n" + string.Join("\n", Lines.TakeLast(25)));

    /// <summary>Runs until the update leaves its running states.</summary>
    public void RunToEnd(double seconds = 15) =>
        RunUntil(() => Update.state is EAssetUpdateState.Finished or EAssetUpdateState.Error or EAssetUpdateState.DownloadNewAPP, seconds);

    public string[] RangesOf(int sub, string name) =>
        Server.Requests.Where(r => r.Method == "GET" && r.Path == ServerUrlPath(sub, name)).Select(r => r.Range ?? "").ToArray();

    public async ValueTask DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        StopWorld();
        Utility.Develop = false;
        if (Server != null)
        {
            await Server.StopAsync();
        }

        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A log still open; the temporary folder goes with the machine's clean-up.
        }
    }
}
