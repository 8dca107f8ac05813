using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using cs;
using Engine;
using Engine.Content;
using Engine.Device;
using Engine.Scene;
using Servers.Content;

namespace Bench;

/// <summary>
/// A hot update from 1.0 to 1.1 whose one changed package is 64 MiB, from the loopback content server: the whole
/// update (record, HEAD, the range request written to the download area and polled by a 120 Hz frame loop, the
/// SHA-256 check, the rename into the cache and the manifest reload), against curl fetching the same package from
/// the same server in the same run.
/// </summary>
[Config(typeof(Config))]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20)]
public class HotUpdateBenchmarks
{
    public const int FileSize = 64 * 1024 * 1024;
    private const string PackageName = "media/big.bundle";
    private const string PlatformRoot = "QarnRes/pomraOne/CN/Android";

    private string _root = "";
    private string _persistent = "";
    private ContentServer _server = null!;
    private HeadlessHost _host = null!;
    private AssetUpdate _update = null!;
    private string _packageUrl = "";
    private string _sha256 = "";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new ThroughputColumn(FileSize, "Mebibytes per second of the 64 MiB package at the mean time"));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qz-bench-update-" + Environment.ProcessId);
        string stream = Path.Combine(_root, "stream");
        string site = Path.Combine(_root, "site");
        _persistent = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(stream);
        Directory.CreateDirectory(_persistent);

        var package = new byte[FileSize];
        new Random(5).NextBytes(package);
        WritePackage(Path.Combine(stream, "version.bundle"), "version.bundle", "Assets/Version.asset", ContentImporters.Data, Record(0, []));
        WritePackage(Path.Combine(stream, "Android"), "Android", ContentNames.ManifestAssetName, ContentImporters.Manifest,
            Encoding.UTF8.GetBytes("{\"format\":1,\"bundles\":[]}"));
        string version = Path.Combine(site, PlatformRoot, "1.1");
        Directory.CreateDirectory(Path.Combine(version, "media"));
        File.WriteAllBytes(Path.Combine(version, PackageName), package);
        _sha256 = Convert.ToHexStringLower(SHA256.HashData(package));
        WritePackage(Path.Combine(version, "version.bundle"), "version.bundle", "Assets/Version.asset", ContentImporters.Data,
            Record(1, [(PackageName, FileSize, _sha256)]));
        File.WriteAllText(Path.Combine(site, PlatformRoot, "Version.txt"), "1.1");

        _server = ContentServer.StartAsync(site).GetAwaiter().GetResult();
        _packageUrl = $"{_server.BaseUrl}/{PlatformRoot}/1.1/{PackageName}";

        AppFolders.Configure(["--persistent", _persistent, "--stream", stream]);
        var clock = Stopwatch.StartNew();
        _host = new HeadlessHost(clock: () => clock.Elapsed.TotalSeconds);
        new Node("GameWorld").AddComponent<GameWorld>();
        _host.RunFrame();
        _update = AssetManager.Get().assetUpdate!;
        _update.StarDownVerson(_server.BaseUrl);
        RunFrames(() => _update.strVersonContent.Length == 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Back to 1.0: the cached package and record go, so the next update fetches everything again.</summary>
    [IterationSetup(Targets = [nameof(HotUpdate), nameof(PackageAlone)])]
    public void ForgetTheUpdate()
    {
        foreach (string folder in new[] { "media", "download" })
        {
            if (Directory.Exists(Path.Combine(_persistent, folder)))
            {
                Directory.Delete(Path.Combine(_persistent, folder), recursive: true);
            }
        }
        File.Delete(Path.Combine(_persistent, "version.bundle"));
        _update.state = EAssetUpdateState.Invalid;
        _update.Initialize();
    }

    [IterationSetup(Target = nameof(CurlToFile))]
    public void ForgetTheCurlFile() => File.Delete(Path.Combine(_root, "curl.bin"));

    [Benchmark(Baseline = true, Description = "curl -o file")]
    public void CurlToFile() => RunCurl(Path.Combine(_root, "curl.bin"));

    [Benchmark(Description = "curl -o /dev/null")]
    public void CurlToNull() => RunCurl("/dev/null");

    [Benchmark(Description = "hot update 1.0 -> 1.1, 120 Hz")]
    public long HotUpdate()
    {
        _update.StartUpdate(1, 1);
        RunFrames(() => _update.state == EAssetUpdateState.UpdateAssetBundle);
        long length = new FileInfo(Path.Combine(_persistent, PackageName)).Length;
        if (_update.state != EAssetUpdateState.Finished || length != FileSize)
        {
            throw new InvalidOperationException($"update ended {_update.state} ({_update.errorCode}) with {length} bytes");
        }

        return length;
    }

    /// <summary>The package alone, as the update fetches it once its record is read: HEAD, ranges, check, rename.</summary>
    [Benchmark(Description = "hot update, the package alone, 120 Hz")]
    public long PackageAlone()
    {
        BehaviourTask task = _update.StartPackageDownload(new AssetUpdate.AssetUpdateInfo
        {
            name = PackageName,
            mainVersion = 1,
            subVersion = 1,
            updateType = 1,
            size = FileSize,
            sha256 = _sha256,
        });
        RunFrames(() => task.IsRunning);
        long length = new FileInfo(Path.Combine(_persistent, PackageName)).Length;
        if (length != FileSize || _update.state == EAssetUpdateState.Error)
        {
            throw new InvalidOperationException($"download ended {_update.state} ({_update.errorCode}) with {length} bytes");
        }

        return length;
    }

    // A frame loop at 120 frames per second: sleep to the next frame, run it.
    private void RunFrames(Func<bool> keepGoing)
    {
        long frameTicks = Stopwatch.Frequency / 120;
        long next = Stopwatch.GetTimestamp();
        do
        {
            next += frameTicks;
            long wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
            {
                Thread.Sleep((int)wait);
            }

            _host.RunFrame();
        }
        while (keepGoing());
    }

    private void RunCurl(string output)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--noproxy", "*", "-o", output, _packageUrl])
        {
            UseShellExecute = false,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
    }

    private static byte[] Record(int sub, (string Name, long Size, string Sha)[] infos) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["$type"] = "AssetVersionInfo",
            ["mainVersion"] = 1,
            ["subVersion"] = sub,
            ["oldMainVersion"] = 1,
            ["oldSubVersion"] = Math.Max(0, sub - 1),
            ["arrInfos"] = infos.Select(i => new { name = i.Name, eUpdateType = 1, size = i.Size, sha256 = i.Sha }).ToArray(),
        });

    private static void WritePackage(string path, string name, string assetName, string importer, byte[] asset)
    {
        var index = new PackageIndex { Name = name, Assets = [new PackageEntry { Name = assetName, Type = importer, File = assetName }] };
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string file, byte[] bytes) in new[] { (ContentNames.IndexFileName, index.ToJsonBytes()), (assetName, asset) })
        {
            using Stream entry = zip.CreateEntry(file).Open();
            entry.Write(bytes);
        }
    }
}
