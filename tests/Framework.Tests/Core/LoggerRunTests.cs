using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;
using Xunit;

namespace cs.Tests.Core;

/// <summary>What a run leaves in its log besides the framework's own lines: its start, the engine's reports, and a file of its own when another process shares the folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoggerRunTests : IDisposable
{
    private readonly WorldRig _rig = new(new DateTime(2026, 1, 5, 10, 0, 0), develop: true);

    public void Dispose()
    {
        Logger.MarkRunStart = false;
        _rig.Dispose();
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    [Fact]
    public void A_marked_run_opens_its_log_with_a_line_naming_the_process_and_the_window()
    {
        Logger.MarkRunStart = true;
        _rig.Start<GameWorld>(width: 640, height: 480);

        string first = Read(Logger.CurrentLogPath!).Split('\n')[0];
        Assert.StartsWith("\uFEFF[2026-01-05 10:00:00][normal] ==== run start: ", first);
        Assert.Contains("window 640x480", first);
        Assert.Contains("process " + Environment.ProcessId, first);
    }

    [Fact]
    public void The_engines_own_warnings_errors_and_exceptions_reach_the_file_once_each()
    {
        _rig.Start<GameWorld>();
        EngineLog.Warning("import warning from the engine");
        EngineLog.Error("cannot import 'x.prefab'");
        EngineLog.Exception(new InvalidOperationException("script exploded"), "Update of QzGameWorld");
        EngineLog.Info("an engine note stays on the console");
        Logger.Error("a framework error");

        string log = Read(Logger.CurrentLogPath!);
        Assert.Contains("[warning] import warning from the engine", log);
        Assert.Contains("[error] cannot import 'x.prefab'", log);
        Assert.Contains("[error] Update of QzGameWorld: System.InvalidOperationException: script exploded", log);
        Assert.DoesNotContain("an engine note", log);
        // The logger's own lines reach the engine log as records, which are not copied back.
        Assert.Single(log.Split('\n'), l => l.EndsWith("a framework error", StringComparison.Ordinal));
    }

    [Fact]
    public void Per_packet_lines_are_in_the_file_but_at_debug_level_for_the_overlay()
    {
        _rig.Start<GameWorld>();
        Logger.RegisterModule("common", true, ELogColor.White);
        var levels = new List<(LogLevel, string)>();
        void OnLine(LogLevel level, string text) => levels.Add((level, text));
        EngineLog.LineWritten += OnLine;
        try
        {
            EngineLog.ClearRecent();
            Logger.LogDebugEx("common", "SendMsg------------------>1");
            Logger.LogEx("common", "a normal line");
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }

        Assert.Contains("[normal] 【common】SendMsg------------------>1", Read(Logger.CurrentLogPath!));
        Assert.Equal([LogLevel.Debug, LogLevel.Info], levels.Select(l => l.Item1));
        var recent = new List<LogLine>();
        EngineLog.CopyRecent(recent);
        Assert.DoesNotContain(recent, l => l.Message.Contains("SendMsg", StringComparison.Ordinal));
        Assert.Contains(recent, l => l.Message.Contains("a normal line", StringComparison.Ordinal));
    }

    [Fact]
    public void While_another_process_holds_the_folder_the_log_is_one_of_its_own_and_todays_file_is_left_alone()
    {
        string today = Path.Combine(_rig.Folder, "log_2026-01-05_09-00-00.txt");
        File.WriteAllText(today, "\uFEFF[2026-01-05 09:00:00][normal] the other game's line\n");
        using var other = Process.Start(new ProcessStartInfo("/usr/bin/flock", [Path.Combine(_rig.Folder, "log.lock"), "sleep", "60"]) { UseShellExecute = false })!;
        try
        {
            // flock takes the lock before it starts sleep: wait until a try of our own fails.
            WaitUntilLocked(Path.Combine(_rig.Folder, "log.lock"));
            _rig.Start<GameWorld>();
            Logger.Error("this process's line");

            string mine = Logger.CurrentLogPath!;
            Assert.EndsWith($"_pid{Environment.ProcessId}.txt", mine);
            Assert.Contains("this process's line", Read(mine));
            Assert.DoesNotContain("this process's line", Read(today));
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }
    }

    [Fact]
    public void The_process_that_holds_the_folder_goes_on_with_todays_log()
    {
        string today = Path.Combine(_rig.Folder, "log_2026-01-05_09-00-00.txt");
        File.WriteAllText(today, "\uFEFF[2026-01-05 09:00:00][normal] an earlier run\n");
        _rig.Start<GameWorld>();
        Logger.Error("a later run");

        Assert.Equal(today, Logger.CurrentLogPath);
        Assert.Contains("a later run", Read(today));
        Assert.Throws<IOException>(() => new FileStream(Path.Combine(_rig.Folder, "log.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
    }

    private static void WaitUntilLocked(string lockFile)
    {
        for (int i = 0; i < 500; i++)
        {
            try
            {
                if (File.Exists(lockFile))
                {
                    new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
                }
            }
            catch (IOException)
            {
                return;
            }
            Thread.Sleep(10);
        }
        Assert.Fail("flock never took " + lockFile);
    }
}
