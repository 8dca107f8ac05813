using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed partial class LoggerTests : IDisposable
{
    /// <summary>4095 KiB: the largest file that is still written to and reopened.</summary>
    private const int LargestOpenFile = 4_193_280;
    private static readonly DateTime s_monday = new(2026, 1, 5, 10, 0, 0);

    private readonly WorldRig _rig = new(s_monday, develop: true);

    public LoggerTests()
    {
        Logger.SetTempModuleEnable(true);
    }

    public void Dispose()
    {
        Logger.SetTempModuleEnable(true);
        _rig.Dispose();
    }

    private string LogFolder => _rig.Folder;

    private string[] LogFiles() => Directory.GetFiles(LogFolder, "log_*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static string[] Lines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // The GUI manager's start-up line is the world's, not the test's.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.EndsWith("guiManager初始化完成", StringComparison.Ordinal)).ToArray();
    }

    private string[] CurrentLines() => Lines(Logger.CurrentLogPath!);

    private static void WriteFile(string path, long length, DateTime? lastWrite = null)
    {
        using (var stream = new FileStream(path, FileMode.Create))
        {
            stream.SetLength(length);
        }
        if (lastWrite != null)
        {
            File.SetLastWriteTime(path, lastWrite.Value);
        }
    }

    [Fact]
    public void Lines_HaveTheLevelFormats_AndNormalLinesTheirModulePrefix()
    {
        _rig.Start<GameWorld>();
        Logger.RegisterModule("fmt_net", true, ELogColor.Red);

        Logger.Log("hello {0}", 7);
        Logger.LogEx("fmt_net", "connected to {0}:{1}", "127.0.0.1", 9000);
        Logger.Warning("slow {0}", "frame");
        Logger.Error("failed");
        Logger.LogToFile("raw {0}", 1);

        Assert.Equal(
        [
            "[2026-01-05 10:00:00][normal] 【Temp】hello 7",
            "[2026-01-05 10:00:00][normal] 【fmt_net】connected to 127.0.0.1:9000",
            "[2026-01-05 10:00:00][warning] slow frame",
            "[2026-01-05 10:00:00][error] failed",
            "[2026-01-05 10:00:00][error] raw 1",
        ], CurrentLines());
    }

    [Fact]
    public void NewFile_StartsWithOneByteOrderMark_AndIsNamedFromItsOpeningTime()
    {
        _rig.Start<GameWorld>();
        Logger.Error("first");

        Assert.Equal(["log_2026-01-05_10-00-00.txt"], LogFiles());
        byte[] bytes = File.ReadAllBytes(Logger.CurrentLogPath!);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[' }, bytes[..4]);

        _rig.DestroyWorld();
        using var second = new WorldRig(s_monday, develop: true);
        File.Copy(Path.Combine(LogFolder, "log_2026-01-05_10-00-00.txt"), Path.Combine(second.Folder, "log_2026-01-05_10-00-00.txt"));
        second.Start<GameWorld>();
        Logger.Error("second");

        byte[] reopened = File.ReadAllBytes(Path.Combine(second.Folder, "log_2026-01-05_10-00-00.txt"));
        Assert.Equal(1, CountBom(reopened));
        Assert.EndsWith("[error] second\n", Encoding.UTF8.GetString(reopened));
    }

    private static int CountBom(byte[] bytes)
    {
        int count = 0;
        for (int i = 0; i + 2 < bytes.Length; i++)
        {
            if (bytes[i] == 0xEF && bytes[i + 1] == 0xBB && bytes[i + 2] == 0xBF)
            {
                count++;
            }
        }
        return count;
    }

    [Fact]
    public void BracesWithoutParameters_AreWrittenVerbatim()
    {
        _rig.Start<GameWorld>();

        Logger.Log("table {a = {1}}");
        Logger.Error("{0} {1}", "only one");
        Logger.Log("");

        Assert.Equal(
        [
            "[2026-01-05 10:00:00][normal] 【Temp】table {a = {1}}",
            "[2026-01-05 10:00:00][error] {0} {1}",
        ], CurrentLines());
    }

    [Fact]
    public void Modules_SwitchNormalLinesOnlyAndUnregisteredNamesAreReported()
    {
        _rig.Start<GameWorld>();
        Logger.RegisterModule("mod_a", true, ELogColor.Invalid);
        Logger.RegisterModule("mod_b", false, ELogColor.Aqua);

        Logger.LogEx("mod_b", "hidden");
        Logger.LogEx("mod_none", "lost");
        Logger.DisableAllModulesExcept("mod_b");
        Logger.LogEx("mod_a", "hidden");
        Logger.Log("hidden");
        Logger.LogEx("mod_b", "shown b");
        Logger.Warning("warnings ignore modules");
        Logger.SetAllModuleEnable(true);
        Logger.SetModuleEnable("mod_b", false);
        Logger.SetModuleEnable("mod_none", true);
        Logger.LogEx("mod_a", "shown a");
        Logger.LogEx("mod_b", "hidden");
        Logger.RegisterModule("mod_b", true, ELogColor.Red);
        Logger.LogEx("mod_b", "shown again");
        Logger.SetTempModuleEnable(false);
        Logger.Log("hidden");

        Assert.Equal(
        [
            "[2026-01-05 10:00:00][error] 打印日志，模块名：mod_none未注册",
            "[2026-01-05 10:00:00][normal] 【mod_b】shown b",
            "[2026-01-05 10:00:00][warning] warnings ignore modules",
            "[2026-01-05 10:00:00][normal] 【mod_a】shown a",
            "[2026-01-05 10:00:00][normal] 【mod_b】shown again",
        ], CurrentLines());
    }

    [Fact]
    public void Lines_BeforeTheWorldStartsAndAfterItIsDestroyed_AreDropped()
    {
        Logger.Error("too early");
        Assert.Empty(LogFiles());

        _rig.Start<GameWorld>();
        Logger.Error("kept");
        string path = Logger.CurrentLogPath!;
        _rig.DestroyWorld();
        Logger.Error("too late");
        Logger.Init();
        Logger.Error("still too late");

        Assert.Equal(["[2026-01-05 10:00:00][error] kept"], Lines(path));
        Assert.Null(Logger.CurrentLogPath);
    }

    /// <summary>Writes error lines until the file is exactly <paramref name="target"/> bytes long.</summary>
    private static void FillTo(long target)
    {
        string path = Logger.CurrentLogPath!;
        const int overhead = 30; // "[2026-01-05 10:00:00][error] " and the line break
        while (true)
        {
            long length = new FileInfo(path).Length;
            long bom = length == 0 ? 3 : 0;
            long room = target - length - bom - overhead;
            Assert.True(room >= 1, "filled past the target");
            if (room <= 64 * 1024)
            {
                Logger.Error(new string('x', (int)room));
                Assert.Equal(target, new FileInfo(path).Length);
                return;
            }
            Logger.Error(new string('x', 60 * 1024));
        }
    }

    [Fact]
    public void Rotation_HappensAtTheFirstByteOver4095KiB_WithNumberedNamesInTheSameSecond()
    {
        _rig.Start<GameWorld>();
        string first = Logger.CurrentLogPath!;

        FillTo(LargestOpenFile);
        Assert.Equal(first, Logger.CurrentLogPath);

        Logger.Error("y");
        string second = Logger.CurrentLogPath!;
        Assert.Equal("log_2026-01-05_10-00-00_1.txt", Path.GetFileName(second));
        Assert.Equal(LargestOpenFile + 31, new FileInfo(first).Length);
        Assert.EndsWith("[error] y", Lines(first)[^1]);

        Logger.Error("z");
        Assert.Equal(["[2026-01-05 10:00:00][error] z"], Lines(second));
        FillTo(LargestOpenFile + 1);
        Assert.Equal("log_2026-01-05_10-00-00_2.txt", Path.GetFileName(Logger.CurrentLogPath));
        Assert.Equal(
            ["log_2026-01-05_10-00-00.txt", "log_2026-01-05_10-00-00_1.txt", "log_2026-01-05_10-00-00_2.txt"],
            LogFiles());
    }

    [Theory]
    [InlineData(LargestOpenFile, true)]
    [InlineData(LargestOpenFile + 1, false)]
    [InlineData(0, true)]
    public void Init_ReopensTodaysFileOnlyBelow4096KiB(int length, bool reopened)
    {
        string existing = Path.Combine(LogFolder, "log_2026-01-05_08-00-00.txt");
        WriteFile(existing, length);
        // The GUI manager's start-up line would fill the largest reopened file up to its rotation size.
        Logger.SetTempModuleEnable(false);

        _rig.Start<GameWorld>();

        if (reopened)
        {
            Assert.Equal(existing, Logger.CurrentLogPath);
        }
        else
        {
            Assert.Equal("log_2026-01-05_10-00-00.txt", Path.GetFileName(Logger.CurrentLogPath));
        }
    }

    [Fact]
    public void Init_KeepsTodayAndYesterday_AndDeletesEveryOtherLog()
    {
        string[] kept = ["log_2026-01-05_08-00-00.txt", "log_2026-01-04_23-59-59_3.txt"];
        string[] deleted = ["log_2026-01-03_12-00-00.txt", "log_2025-01-05_10-00-00.txt", "log_other.txt"];
        foreach (string name in kept.Concat(deleted))
        {
            WriteFile(Path.Combine(LogFolder, name), LargestOpenFile + 1);
        }
        File.WriteAllText(Path.Combine(LogFolder, "notes.txt"), "not a log");

        _rig.Start<GameWorld>();

        Assert.Equal(
            ["log_2026-01-04_23-59-59_3.txt", "log_2026-01-05_08-00-00.txt", "log_2026-01-05_10-00-00.txt"],
            LogFiles());
        Assert.True(File.Exists(Path.Combine(LogFolder, "notes.txt")));
    }

    [Fact]
    public void Init_AfterTwoDaysWithoutPlay_DeletesEveryLogAndOpensANewOne()
    {
        WriteFile(Path.Combine(LogFolder, "log_2026-01-02_09-00-00.txt"), 100);
        WriteFile(Path.Combine(LogFolder, "log_2026-01-03_22-00-00.txt"), 100);

        _rig.Start<GameWorld>();

        Assert.Equal(["log_2026-01-05_10-00-00.txt"], LogFiles());
    }

    [Theory]
    [InlineData(172_800_999, true)]
    [InlineData(172_801_000, false)]
    public void Init_DeletesBattleLogsTwoDaysAndASecondOld(long ageMs, bool kept)
    {
        string folder = Path.Combine(LogFolder, "BattleLog");
        Directory.CreateDirectory(folder);
        string battle = Path.Combine(folder, "778.txt");
        File.WriteAllText(battle, "old battle");
        DateTime created = File.GetCreationTimeUtc(battle);
        _rig.Clock.UtcNow = new DateTimeOffset(created, TimeSpan.Zero).AddMilliseconds(ageMs);

        _rig.Start<GameWorld>();

        Assert.Equal(kept, File.Exists(battle));
        Assert.Equal(folder, Logger.BattleLogPath);
    }

    [Fact]
    public void BattleLog_TakesEveryLineUntilStopped()
    {
        _rig.Start<GameWorld>();
        Logger.Error("before");

        Logger.StartBattleLog("90210_17_3");
        Logger.Error("battle error");
        Logger.Log("battle {0}", "normal");
        Logger.StopBattleLog();
        Logger.Error("after");

        Assert.Equal(
        [
            "[2026-01-05 10:00:00][error] battle error",
            "[2026-01-05 10:00:00][normal] 【Temp】battle normal",
        ], Lines(Path.Combine(LogFolder, "BattleLog", "90210.txt")));
        Assert.Equal(
        [
            "[2026-01-05 10:00:00][error] before",
            "[2026-01-05 10:00:00][error] after",
        ], CurrentLines());
    }

    [Fact]
    public void BattleLog_RestartedWithTheSameKey_Appends_AndAKeyCannotLeaveTheFolder()
    {
        _rig.Start<GameWorld>();
        Logger.StartBattleLog("5");
        Logger.Error("one");
        Logger.StartBattleLog("5_again");
        Logger.Error("two");

        Logger.StartBattleLog("../../escape_1");
        Logger.Error("lost");
        Logger.StopBattleLog();

        // The refusal is reported where the lines went at that moment: the running battle's log.
        Assert.Equal(
        [
            "[2026-01-05 10:00:00][error] one",
            "[2026-01-05 10:00:00][error] two",
            "[2026-01-05 10:00:00][error] 日志文件名非法：../../escape.txt",
        ], Lines(Path.Combine(LogFolder, "BattleLog", "5.txt")));
        Assert.False(File.Exists(Path.Combine(LogFolder, "..", "escape.txt")));
        Assert.Single(Directory.GetFiles(Path.Combine(LogFolder, "BattleLog")));
    }

    [Fact]
    public void EightThreads_TenThousandLinesEach_NothingLostOrTorn()
    {
        const int threads = 8;
        const int perThread = 10_000;
        _rig.Start<GameWorld>();

        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                Logger.Log("t{0} n{1:D5} {2}", t, i, "payload-with-some-length");
            }
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }
        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        // About 5 MB: at least one rotation happened while the threads wrote.
        string[] files = LogFiles();
        Assert.True(files.Length >= 2, "expected a rotation");
        var next = new int[threads];
        foreach (string file in files)
        {
            foreach (string line in Lines(Path.Combine(LogFolder, file)))
            {
                Match match = LineShape().Match(line);
                Assert.True(match.Success, "torn line: " + line);
                int t = int.Parse(match.Groups[1].Value);
                int n = int.Parse(match.Groups[2].Value);
                Assert.Equal(next[t], n);
                next[t]++;
            }
        }
        Assert.All(next, count => Assert.Equal(perThread, count));
    }

    [Fact]
    public void BattlesStartingAndStoppingWhileThreadsWrite_LoseNoLine()
    {
        const int threads = 4;
        const int perThread = 5_000;
        _rig.Start<GameWorld>();
        int running = threads;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                Logger.LogToFile("w{0} {1}", t, i);
            }
            Interlocked.Decrement(ref running);
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }
        for (int battle = 0; Volatile.Read(ref running) > 0; battle++)
        {
            Logger.StartBattleLog("b" + (battle % 5));
            Thread.Yield();
            Logger.StopBattleLog();
        }
        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        IEnumerable<string> all = Directory.GetFiles(LogFolder, "log_*.txt")
            .Concat(Directory.GetFiles(Path.Combine(LogFolder, "BattleLog")))
            .SelectMany(Lines);
        Assert.Equal(threads * perThread, all.Count(line => line.Contains("][error] w", StringComparison.Ordinal)));
    }

    [GeneratedRegex(@"^(?:\uFEFF)?\[2026-01-05 10:00:00\]\[normal\] 【Temp】t(\d) n(\d{5}) payload-with-some-length$")]
    private static partial Regex LineShape();

    private sealed class RecordingUploader : ILogUploader
    {
        public readonly List<(string Url, string Path, string Content)> Sent = new();

        public void StartUploadFile(string a_strURL, FileInfo a_sendFile) =>
            Sent.Add((a_strURL, a_sendFile.FullName, File.ReadAllText(a_sendFile.FullName)));
    }

    [Fact]
    public void UploadBattleLog_SendsTheKeysFile()
    {
        var uploader = new RecordingUploader();
        _rig.Start<GameWorld>();
        Logger.Uploader = uploader;
        Logger.StartBattleLog("4242_x");
        Logger.Error("in battle");
        Logger.StopBattleLog();

        Logger.UploadLogFile("4242_y", "http://127.0.0.1:1/upload");
        Logger.UploadLogFile("9999_y", "http://127.0.0.1:1/upload");

        var sent = Assert.Single(uploader.Sent);
        Assert.Equal(Path.Combine(LogFolder, "BattleLog", "4242.txt"), sent.Path);
        Assert.Equal("http://127.0.0.1:1/upload", sent.Url);
    }

    [Fact]
    public void UploadNormalLog_CopiesTheLogThatCoversTheMoment()
    {
        // Start times in local time (UTC here): 08:00:00, 09:30:00 (twice, the numbered one listed later), 11:00:00.
        File.WriteAllText(Path.Combine(LogFolder, "log_2026-01-05_08-00-00.txt"), "eight");
        File.WriteAllText(Path.Combine(LogFolder, "log_2026-01-05_09-30-00.txt"), "half past nine");
        File.WriteAllText(Path.Combine(LogFolder, "log_2026-01-05_09-30-00_1.txt"), "half past nine, rotated");
        File.WriteAllText(Path.Combine(LogFolder, "log_2026-01-05_11-00-00.txt"), "eleven");
        File.WriteAllText(Path.Combine(LogFolder, "copy_1_1.txt"), "stale copy");
        var uploader = new RecordingUploader();
        _rig.Start<GameWorld>();
        Logger.Uploader = uploader;
        long nineThirty = new DateTimeOffset(2026, 1, 5, 9, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds();

        Logger.UploadLogFile(nineThirty + 600, "http://127.0.0.1:1/u", "77");
        Logger.UploadLogFile(new DateTimeOffset(2026, 1, 5, 7, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), "http://127.0.0.1:1/u", "77");

        var sent = Assert.Single(uploader.Sent);
        Assert.Equal(Path.Combine(LogFolder, $"copy_77_{nineThirty}.txt"), sent.Path);
        Assert.StartsWith("half past nine", sent.Content);
        Assert.False(File.Exists(Path.Combine(LogFolder, "copy_1_1.txt")));
    }

    [Fact]
    public void Upload_WithoutAnUploader_SaysSo()
    {
        _rig.Start<GameWorld>();
        Assert.IsType<FileUpload>(Logger.Uploader);
        Logger.Uploader = null;

        Logger.UploadLogFile("1_2", "http://127.0.0.1:1/u");

        Assert.Equal(["[2026-01-05 10:00:00][warning] 日志上传：没有安装上传组件，未上传 1_2"], CurrentLines());
    }

    [Theory]
    [InlineData("log_2024-01-02_13-45-06.txt", "2024-01-02T13:45:06+01:00")]
    [InlineData("log_2024-07-01_12-00-00_2.txt", "2024-07-01T12:00:00+02:00")]
    public void StartTime_OfAName_IsUnixSecondsOfThatLocalMoment(string name, string moment)
    {
        Logger.Clock = new ManualClock(s_monday, TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin"));

        Assert.True(Logger.TryGetStartTime(name, out long seconds));
        Assert.Equal(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds(), seconds);
    }

    [Theory]
    [InlineData("log_2024-01-02.txt")]
    [InlineData("log_2024-13-02_13-45-06.txt")]
    [InlineData("log_20x4-01-02_13-45-06.txt")]
    public void StartTime_OfOtherNames_IsNotRead(string name)
    {
        Assert.False(Logger.TryGetStartTime(name, out _));
    }

    [Fact]
    public void The_engine_log_sees_the_lines()
    {
        _rig.Start<GameWorld>();
        var seen = new List<string>();
        void OnLine(Engine.Diagnostics.LogLevel level, string text) => seen.Add(level + " " + text);
        Engine.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            Logger.Warning("overlay");
        }
        finally
        {
            Engine.Diagnostics.EngineLog.LineWritten -= OnLine;
        }

        Assert.Equal(["Warning [2026-01-05 10:00:00][warning] overlay"], seen);
    }

    [Fact]
    public void StaticPool_MisuseIsLogged()
    {
        _rig.Start<GameWorld>();

        StaticObjPool<PoolProbeA>.Release(new PoolProbeA());
        StaticObjPool<PoolProbeA>.Clear();
        PoolProbeB fromGet = StaticObjPool<PoolProbeB>.Get();
        StaticObjPool<PoolProbeB>.Init(null, null, null);
        StaticObjPool<PoolProbeB>.Release(fromGet);

        Assert.Equal(
        [
            "[2026-01-05 10:00:00][error] 静态对象池PoolProbeA未初始化，无法回收对象",
            "[2026-01-05 10:00:00][error] 静态对象池PoolProbeA未初始化，无法清空对象池",
            "[2026-01-05 10:00:00][error] 静态对象池PoolProbeB已经初始化，无法再次初始化",
        ], CurrentLines());
        Assert.Same(fromGet, StaticObjPool<PoolProbeB>.Get());
    }

    private sealed class PoolProbeA;

    private sealed class PoolProbeB;
}
