using System.Diagnostics;
using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Runs the real game executable in its own process, as a player would start it.</summary>
public sealed class GameExecutableTests
{
    private static (int ExitCode, string Output) RunGame(params string[] args) => RunGameOnDisplay(null, args);

    private static (int ExitCode, string Output) RunGameOnDisplay(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "QzGame.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        start.ArgumentList.Add(dll);
        foreach (var a in args)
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

    [WindowFact]
    public void Runs_thirty_frames_and_leaves_a_screenshot_of_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qz-game-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "last.png");
        try
        {
            var (code, output) = RunGame("--frames", "30", "--screenshot", shot, "--size", "360x640", "--persistent", Path.Combine(dir, "data"));
            Assert.True(code == 0, "exit code " + code + ": " + output);
            Assert.True(File.Exists(shot), output);

            var png = Texture.FromPng(File.ReadAllBytes(shot));
            Assert.Equal((360, 640), (png.Width, png.Height));
            // The camera's clear colour shows nowhere: the sky covers the view, and the scene draws on the sky.
            var clear = new Color(0.05f, 0.05f, 0.08f).ToColor32();
            var colours = new HashSet<Color32>();
            int clearPixels = 0;
            for (int y = 0; y < png.Height; y += 4)
            {
                for (int x = 0; x < png.Width; x += 4)
                {
                    var c = png.GetPixel(x, y);
                    colours.Add(c);
                    if (Math.Abs(c.R - clear.R) + Math.Abs(c.G - clear.G) + Math.Abs(c.B - clear.B) < 6)
                    {
                        clearPixels++;
                    }
                }
            }

            Assert.Equal(0, clearPixels);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the scene did not draw");
            // Sky gradient: the top is lighter and redder than the bottom.
            var top = png.GetPixel(5, 2);
            var bottom = png.GetPixel(5, png.Height - 3);
            Assert.True(top.R > bottom.R + 40, $"top {top}, bottom {bottom}");
            // First square of the lower row: the red of the palette (rows from the top of the image).
            var square = png.GetPixel(40, png.Height - 1 - 107);
            Assert.True(square.R > 200 && square.G < 130 && square.B < 130, square.ToString());
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4321")]
    public void Without_a_display_the_game_says_so_and_exits_with_code_3(string display)
    {
        var (code, output) = RunGameOnDisplay(display, "--frames", "1");
        Assert.True(code == 3, "exit code " + code + ": " + output);
        Assert.Contains("could not open a window", output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--size", "12")]
    [InlineData("--screenshot")]
    public void Bad_arguments_exit_with_usage_and_open_no_window(params string[] args)
    {
        var (code, output) = RunGame(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: QzGame", output);
    }
}
