using BattleClient;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Contracts.Battle;
using Servers.Battle;

namespace Bench;

/// <summary>
/// Loopback latency of a battle command: from the client's <c>SendFrameCommand</c> until its Lua
/// <c>ExecCommand</c> has run, through the real battle server (16 ms frames) and a whole headless client
/// ticking as fast as it can. The floor is the server's frame length plus the newest-frame wait.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 40, invocationCount: 1, warmupCount: 3)]
public class LockstepLatencyBench
{
    private BattleServer _server = null!;
    private HeadlessBattleClient _client = null!;
    private BattleStartResponse _start = null!;
    private string _folder = "";
    private int _sent;

    [GlobalSetup]
    public void Setup()
    {
        string table = BattleMessageIds.FindDemoTable();
        string media = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(table)))!;
        _server = new BattleServer(new BattleServerOptions { Ids = BattleMessageIds.Load(table), BotEveryFrames = 1_000_000 }).Start();
        _folder = Path.Combine(Path.GetTempPath(), "qz-bench-battle-" + Guid.NewGuid().ToString("N"));
        _client = new HeadlessBattleClient(media, _folder);
        if (!_client.Connect(_server.Port, TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("no connection");
        }

        _start = _client.Join("latency", bot: false, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no join");
        _client.StartBattle("latency", _start.Seed);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        try
        { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int SendToExec()
    {
        int before = ExecutedCount();
        _sent++;
        _client.SendSkill(_start.Seat, _sent, 0, 0);
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (ExecutedCount() == before)
        {
            if (limit.ElapsedMilliseconds > 5000)
            {
                throw new TimeoutException("the command did not come back");
            }

            _client.Tick();
        }
        return _client.CurrentFrame;
    }

    private int ExecutedCount() => _client.Lua.DoString<int>("return #battle.executed");
}
