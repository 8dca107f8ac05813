using System.Text;
using BenchmarkDotNet.Attributes;
using cs;
using Engine;
using Engine.Device;
using Engine.Scene;

namespace Bench.Core;

/// <summary>
/// Log throughput with every line flushed as it is written, from one and from eight threads, against the least a
/// flushed log can cost: the same finished lines encoded and written to a plain FileStream with a flush per line
/// (under one lock when several threads share it). Each operation writes <see cref="LinesPerOp"/> lines in all.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchLogger
{
    public const int LinesPerOp = 20_000;

    private string _folder = null!;
    private HeadlessHost _host = null!;
    private Node _node = null!;
    private string[] _messages = null!;
    private string[] _lines = null!;
    private FileStream _plain = null!;
    private readonly object _plainLock = new();

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-bench-log-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        AppFolders.Configure(["--persistent", _folder]);
        _host = new HeadlessHost();
        _node = new Node("GameWorld");
        _node.AddComponent<GameWorld>();
        _host.RunFrame(1.0 / 60);
        Logger.SetTempModuleEnable(true);

        _messages = new string[LinesPerOp];
        _lines = new string[LinesPerOp];
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < LinesPerOp; i++)
        {
            _messages[i] = $"socket {i % 7} received cmd {1000 + i % 97} len {i % 512} seq {i}";
            _lines[i] = $"[{stamp}][normal] 【Temp】{_messages[i]}";
        }
        _plain = new FileStream(Path.Combine(_folder, "plain.txt"), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        EngineObject.Destroy(_node);
        _host.RunFrame(1.0 / 60);
        Directory.Delete(_folder, recursive: true);
    }

    [IterationCleanup]
    public void Trim()
    {
        // Keep the disk use flat: rotated logs and the plain file start over each iteration.
        Logger.Clear();
        foreach (string file in Directory.GetFiles(_folder, "log_*.txt"))
        {
            File.Delete(file);
        }
        Logger.Init();
        _plain.SetLength(0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LinesPerOp)]
    public void PlainFileStream() => Run(static (bench, i) => bench.WritePlain(i));

    [Benchmark(OperationsPerInvoke = LinesPerOp)]
    public void FrameworkLogger() => Run(static (bench, i) => Logger.Log(bench._messages[i]));

    private void WritePlain(int i)
    {
        string line = _lines[i];
        int max = Encoding.UTF8.GetMaxByteCount(line.Length + 1);
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        int count = Encoding.UTF8.GetBytes(line, buffer);
        buffer[count++] = (byte)'\n';
        lock (_plainLock)
        {
            _plain.Write(buffer[..count]);
            _plain.Flush();
        }
    }

    private void Run(Action<CoreBenchLogger, int> write)
    {
        if (Threads == 1)
        {
            for (int i = 0; i < LinesPerOp; i++)
            {
                write(this, i);
            }
            return;
        }
        int share = LinesPerOp / Threads;
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int first = t * share;
            workers[t] = new Thread(() =>
            {
                for (int i = first; i < first + share; i++)
                {
                    write(this, i);
                }
            });
            workers[t].Start();
        }
        foreach (Thread worker in workers)
        {
            worker.Join();
        }
    }
}
