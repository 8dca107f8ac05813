using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Real X input sent with xdotool into a real window; skipped when either is missing.</summary>
[Collection("Window")]
public sealed class WindowInputTests
{
    private static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
    }

    private static string? FindWindow(string title)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("search");
        start.ArgumentList.Add("--name");
        start.ArgumentList.Add(title);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_click_shorter_than_a_frame_arrives_as_began_then_ended_with_y_up()
    {
        string title = "QzInputTest" + Environment.ProcessId;
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 160, Title = title, Resizable = false, Audio = false });
        var input = new InputState();
        string? window = null;
        for (int i = 0; i < 100 && window is null; i++)
        {
            platform.PollInput(input);
            platform.Present();
            window = FindWindow(title);
        }
        Assert.NotNull(window);
        Xdotool("windowfocus", "--sync", window!);

        // Slow frames make sure press and release land between the same two polls.
        platform.SetTargetFrameRate(4);
        var phases = new List<(TouchPhase Phase, Vector2 Position)>();
        var typed = new List<char>();
        bool sawKeyA = false;
        var sender = Task.Run(() =>
        {
            Xdotool("mousemove", "--window", window!, "50", "40", "click", "1");
            Xdotool("key", "--window", window!, "a");
        });
        for (int frame = 0; frame < 20 && (phases.Count < 2 || typed.Count == 0); frame++)
        {
            platform.PollInput(input);
            foreach (var t in input.Touches)
            {
                phases.Add((t.Phase, t.Position));
            }

            typed.AddRange(input.Text);
            sawKeyA |= input.GetKeyDown(Key.A);
            platform.Present();
        }
        sender.Wait();

        Assert.True(phases.Count >= 2, "touches seen: " + string.Join(", ", phases));
        Assert.Equal(TouchPhase.Began, phases[0].Phase);
        Assert.Equal(TouchPhase.Ended, phases[1].Phase);
        Assert.Equal(new Vector2(50, 160 - 40), phases[0].Position);
        Assert.Contains('a', typed);
        Assert.True(sawKeyA);
    }
}
