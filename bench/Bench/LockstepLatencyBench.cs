using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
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
    private BattleServer m_server = null!;
    private HeadlessBattleClient m_client = null!;
    private BattleStartResponse m_start = null!;
    private string m_folder = "";
    private int m_sent;

    [GlobalSetup]
    public void Setup()
    {
        string table = BattleMessageIds.FindDemoTable();
        string media = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(table)))!;
        m_server = new BattleServer(new BattleServerOptions { Ids = BattleMessageIds.Load(table), BotEveryFrames = 1_000_000 }).Start();
        m_folder = Path.Combine(Path.GetTempPath(), "qz-bench-battle-" + Guid.NewGuid().ToString("N"));
        m_client = new HeadlessBattleClient(media, m_folder);
        if (!m_client.Connect(m_server.Port, TimeSpan.FromSeconds(10))) throw new InvalidOperationException("no connection");
        m_start = m_client.Join("latency", bot: false, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("no join");
        m_client.StartBattle("latency", m_start.Seed);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Dispose();
        m_server.Dispose();
        try { Directory.Delete(m_folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public int SendToExec()
    {
        int before = ExecutedCount();
        m_sent++;
        m_client.SendSkill(m_start.Seat, m_sent, 0, 0);
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (ExecutedCount() == before)
        {
            if (limit.ElapsedMilliseconds > 5000) throw new TimeoutException("the command did not come back");
            m_client.Tick();
        }
        return m_client.CurrentFrame;
    }

    private int ExecutedCount() => m_client.Lua.DoString<int>("return #battle.executed");
}
