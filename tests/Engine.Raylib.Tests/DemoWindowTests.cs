using System.Diagnostics;
using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>The demo's login window as the game draws it: a screenshot of the real window, read pixel by pixel.</summary>
public sealed class DemoWindowTests
{
    const int Width = 540, Height = 960;

    [WindowFact]
    public void The_login_window_draws_its_panel_title_notice_field_and_button()
    {
        var folder = DemoFlowTests.GameFolder();
        var dir = Path.Combine(Path.GetTempPath(), "qz-login-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "login.png");
        try
        {
            // 150 frames: past the update, before the login that starts by itself after three seconds.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(folder, "QzGame.dll"), "--frames", "150", "--size", $"{Width}x{Height}",
                                      "--screenshot", shot, "--persistent", Path.Combine(dir, "data") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish within two minutes");
            }
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + ": " + output.Result + errors.Result);
            var log = string.Join("\n", Directory.GetFiles(Path.Combine(dir, "data"), "log_*.txt").Select(File.ReadAllText));
            Assert.Contains("【demo】window LoginWindow opened", log);
            Assert.DoesNotContain("【demo】window LoginWindow closed", log);

            var png = Texture.FromPng(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (png.Width, png.Height));
            // Pixels from the top left; the reference layout is 768 x 1366 scaled to the height.
            Color32 At(int x, int row) => png.GetPixel(x, row);
            int Count(int x0, int row0, int x1, int row1, Func<Color32, bool> match)
            {
                int n = 0;
                for (int row = row0; row < row1; row++)
                for (int x = x0; x < x1; x++)
                    if (match(At(x, row)))
                        n++;
                return n;
            }

            // The panel's slate fill, left of the field, and at the centre between notice and caption.
            foreach (var (x, row) in new[] { (70, 480), (270, 425) })
            {
                var c = At(x, row);
                Assert.True(c.R is > 30 and < 70 && c.G is > 45 and < 80 && c.B is > 70 and < 110 && c.B > c.R + 25, $"panel at {x},{row}: {c}");
            }
            // Outside the panel the scene shows through (dimmed), not the panel colour.
            var outside = At(20, 480);
            Assert.False(outside.B > outside.R + 25 && outside.R < 70 && outside.B is > 70 and < 110 && outside.G is > 45 and < 80, $"outside {outside}");
            // The title in gold, the notice in near white: glyph pixels in their label areas, and panel around them.
            int gold = Count(150, 285, 390, 325, c => c.R > 200 && c.G > 160 && c.B < 140);
            Assert.True(gold > 150, $"{gold} gold title pixels");
            int notice = Count(110, 375, 430, 415, c => c.R > 190 && c.G > 190 && c.B > 190);
            Assert.True(notice > 100, $"{notice} notice text pixels");
            int noticeEdge = Count(60, 375, 100, 415, c => c.R > 190 && c.G > 190 && c.B > 190);
            Assert.Equal(0, noticeEdge);
            // The name field: a light box holding the dark default name "demo".
            var field = At(140, 494);
            Assert.True(field.R > 220 && field.G > 220 && field.B > 220, $"field {field}");
            int name = Count(230, 480, 310, 510, c => c.R < 80 && c.G < 80 && c.B < 90);
            Assert.True(name > 50, $"{name} dark name pixels");
            // The login button: orange.
            var button = At(185, 585);
            Assert.True(button.R > 220 && button.G is > 130 and < 190 && button.B < 90, $"button {button}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
