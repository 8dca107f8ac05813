using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Web;
using Servers.Content;

namespace Bench;

/// <summary>
/// One 64 MiB package from the loopback content server: the engine's web request polled by a 120 Hz frame
/// loop, against curl fetching the same file from the same server in the same run.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class WebDownloadBenchmarks
{
    public const int FileSize = 64 * 1024 * 1024;
    private const string FilePath = "/QarnRes/pomraOne/CN/Android/1.5/big.bundle";

    private string _root = "";
    private string _target = "";
    private ContentServer _server = null!;
    private string _url = "";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new ThroughputColumn(FileSize, "Mebibytes per second of one 64 MiB download at the mean time"));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qz-bench-web-" + Environment.ProcessId);
        string file = Path.Combine(_root, FilePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[FileSize];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        _target = Path.Combine(_root, "download.bin");
        _server = ContentServer.StartAsync(_root).GetAwaiter().GetResult();
        _url = _server.BaseUrl + FilePath;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "curl -o /dev/null")]
    public void Curl() => RunCurl("/dev/null");

    [Benchmark(Description = "curl -o file")]
    public void CurlToFile() => RunCurl(_target);

    [Benchmark(Description = "WebRequest memory, 120 Hz")]
    public long WebRequestInMemory()
    {
        using WebRequest request = WebRequest.Get(_url).Send();
        long consumed = 0;
        RunFrames(request, () => consumed += request.GetReceived(consumed).Length);
        return Check(request, consumed);
    }

    [Benchmark(Description = "WebRequest to /dev/null, 120 Hz")]
    public long WebRequestToNull() => DownloadToFile("/dev/null");

    [Benchmark(Description = "WebRequest to file, 120 Hz")]
    public long WebRequestToFile() => DownloadToFile(_target);

    [Benchmark(Description = "WebRequest memory, slices to file per frame, 120 Hz")]
    public long WebRequestSlicesToFile()
    {
        using var file = new FileStream(_target, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        using WebRequest request = WebRequest.Get(_url).Send();
        long written = 0;
        RunFrames(request, () =>
        {
            ReadOnlySpan<byte> slice = request.GetReceived(written);
            file.Write(slice);
            written += slice.Length;
        });
        return Check(request, written);
    }

    private long DownloadToFile(string path)
    {
        using WebRequest request = WebRequest.Get(_url);
        request.DownloadToFile(path, append: false);
        request.Send();
        RunFrames(request, static () => { });
        return Check(request, request.BytesReceived);
    }

    // A frame loop at 120 frames per second: sleep to the next frame, poll, run the frame's work.
    private static void RunFrames(WebRequest request, Action frame)
    {
        long frameTicks = Stopwatch.Frequency / 120;
        long next = Stopwatch.GetTimestamp();
        while (true)
        {
            next += frameTicks;
            long wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
            {
                Thread.Sleep((int)wait);
            }

            bool done = request.IsDone;
            frame();
            if (done)
            {
                return;
            }
        }
    }

    private static long Check(WebRequest request, long bytes)
    {
        if (request.Result != WebResult.Success || bytes != FileSize)
        {
            throw new InvalidOperationException($"download failed: {request.Result} {request.Error}, {bytes} bytes");
        }

        return bytes;
    }

    private void RunCurl(string output)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--noproxy", "*", "-o", output, _url])
        {
            UseShellExecute = false,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
    }
}
