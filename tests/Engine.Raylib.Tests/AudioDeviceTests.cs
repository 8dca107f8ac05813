using System.Diagnostics;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>The game on a machine where sound cannot go anywhere: it runs, silently, and says so in one line.</summary>
public sealed class AudioDeviceTests
{
    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silently_and_says_so_in_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qz-noaudio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "runtime"));
        try
        {
            // A configuration naming a sound card the machine does not have: the device is tried and fails,
            // which is where the sound libraries would otherwise fill the console.
            string config = Path.Combine(dir, "asound.conf");
            File.WriteAllText(config, "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n");
            var (code, output) = RunGame(dir, config);

            Assert.True(code == 0, "exit code " + code + ": " + output);
            string[] audioLines = output.Split('\n').Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).ToArray();
            Assert.True(audioLines.Length == 1, "audio lines:\n" + string.Join("\n", audioLines));
            Assert.Contains("running without sound", audioLines[0]);
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("miniaudio", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int ExitCode, string Output) RunGame(string dir, string alsaConfig)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment.Remove("PULSE_SERVER");
        start.Environment.Remove("PULSE_RUNTIME_PATH");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "runtime");
        start.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "QzGame.dll"), "--frames", "5", "--no-servers", "--persistent", Path.Combine(dir, "data") })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("QzGame did not exit within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
