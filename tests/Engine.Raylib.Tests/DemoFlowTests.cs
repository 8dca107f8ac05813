using System.Diagnostics;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The whole demo from the game's own build output: it starts its local servers, updates its content over HTTP,
/// logs in on the game server and plays a network battle against the battle server's bot.
/// </summary>
public sealed class DemoFlowTests
{
    /// <summary>The game's build folder (with its built content and hot-update tree), in this test's configuration.</summary>
    internal static string GameFolder()
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "QzClient.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Game", "bin", configuration, framework);
    }

    [WindowFact]
    public void The_demo_updates_its_content_logs_in_and_battles_the_bot()
    {
        var folder = GameFolder();
        var data = Path.Combine(Path.GetTempPath(), "qz-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(folder, "QzGame.dll"), "--frames", "1200", "--size", "270x480", "--persistent", data })
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(180_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the demo did not finish within three minutes");
            }
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + ": " + output.Result + errors.Result);

            var log = string.Join("\n", Directory.GetFiles(data, "log_*.txt").Select(File.ReadAllText));
            string[] milestones =
            [
                "【demo】window UpdateWindow opened",
                "【demo】server content version 1.2",
                "【demo】content is at 1.2",
                "【demo】window LoadingWindow opened",
                "【demo】loading done",
                "【demo】window LoginWindow opened",
                "【demo】nothing typed: logging in by itself",
                "【demo】logged in as demo",
                "【demo】notice: ",
                "【demo】window MenuWindow opened",
                "【demo】music menu",
                "【demo】menu untouched: starting the battle by itself",
                "【demo】window BattleHud opened",
                "【demo】music battle",
                "【demo】state Menu -> Battle",
                "【demo】frame 120/",
            ];
            foreach (var milestone in milestones)
            {
                Assert.True(log.Contains(milestone, StringComparison.Ordinal), "missing \"" + milestone + "\" in\n" + log);
            }
            // The update installed the two newer sub versions into the persistent folder.
            Assert.True(File.Exists(Path.Combine(data, "media", "main", "news.bundle")));
            Assert.DoesNotContain("[error]", log);
            // Every component the demo's templates hold was read (the engine warns on the console otherwise).
            Assert.DoesNotContain("is not registered", output.Result);
        }
        finally
        {
            // A log still held open by a dying process only leaves a temporary folder behind.
            try
            { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
