using System.Diagnostics;
using Engine.Render;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The demo's windows in the real game: a screenshot of the login window read pixel by pixel, and the menu,
/// login, language and battle windows driven by X clicks and keys (xdotool).
/// </summary>
[Collection("Window")]
public sealed class DemoWindowTests
{
    private const int Width = 540, Height = 960;
    // The reference layout (768 x 1366) scaled to the window's height, centred.
    private const float Scale = Height / 1366f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2 + x * Scale), (int)(Height / 2 - y * Scale));

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static string ReadLog(string data) =>
        Directory.Exists(data) ? string.Join("\n", Directory.GetFiles(data, "log_*.txt").Select(f =>
        {
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        })) : "";

    private static void WaitForLog(string data, string text, Process game) =>
        Wait.Until(() =>
        {
            if (ReadLog(data).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            Assert.False(game.HasExited, "the game ended before \"" + text + "\"");
            return false;
        }, limit: TimeSpan.FromSeconds(60), failure: () => "no \"" + text + "\" in\n" + ReadLog(data), pauseMs: 100);

    [WindowFact(NeedsXdotool = true)]
    public void A_typed_name_logs_in_then_the_menu_switches_to_CN_and_starts_the_battle_whose_skill_button_fires()
    {
        var folder = DemoFlowTests.GameFolder();
        var dir = Path.Combine(Path.GetTempPath(), "qz-menu-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(folder, "QzGame.dll"), "--frames", "20000", "--size", $"{Width}x{Height}", "--persistent", data })
        {
            start.ArgumentList.Add(a);
        }

        using var game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            WaitForLog(data, "【demo】window LoginWindow opened", game);
            string? window = null;
            for (int i = 0; i < 50 && window is null; i++, Thread.Sleep(100))
            {
                window = Run("xdotool", "search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }

            Assert.NotNull(window);
            Run("xdotool", "windowfocus", "--sync", window!);

            // Clicks wait out the fade-ins: a fading window takes no input.
            void Click(float x, float y)
            {
                Thread.Sleep(600);
                var (sx, sy) = Screen(x, y);
                Run("xdotool", "mousemove", "--window", window!, sx.ToString(), sy.ToString());
                Run("xdotool", "mousedown", "1");
                Thread.Sleep(100);
                Run("xdotool", "mouseup", "1");
            }
            // A typed name replaces the default and stops the login that would start by itself.
            Click(0, -20); // name field
            Run("xdotool", "key", "--window", window!, "ctrl+a", "BackSpace");
            Run("xdotool", "type", "--window", window!, "--delay", "60", "ann");
            Click(0, -150); // Log in
            WaitForLog(data, "【demo】logged in as ann", game);
            WaitForLog(data, "【demo】window MenuWindow opened", game);
            Click(0, -120); // Language
            WaitForLog(data, "【demo】window SettingsWindow opened", game);
            Click(-105, 20); // 中文
            WaitForLog(data, "【demo】language CN", game);
            Click(0, -110); // Close
            WaitForLog(data, "【demo】window SettingsWindow closed", game);
            Click(0, -10); // Battle
            WaitForLog(data, "【demo】window BattleHud opened", game);
            Click(0, -560); // Skill
            WaitForLog(data, "【demo】skill button", game);

            var log = ReadLog(data);
            // The clicks, not the timers, moved login and menu on.
            Assert.DoesNotContain("nothing typed", log);
            Assert.DoesNotContain("menu untouched", log);
            // The skill button's tap stays with the button: the battle's own tap handler did not fire as well.
            Assert.DoesNotContain("tap at", log);
            Assert.DoesNotContain("[error]", log);
            // The language is kept for the next start.
            Assert.Contains("\"CN\"", string.Join("\n", Directory.GetFiles(data, "*.json", SearchOption.AllDirectories).Select(File.ReadAllText)));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit(10_000);
            try
            { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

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
            {
                start.ArgumentList.Add(a);
            }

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
                {
                    for (int x = x0; x < x1; x++)
                    {
                        if (match(At(x, row)))
                        {
                            n++;
                        }
                    }
                }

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
            int noticeEdge = Count(60, 375, 71, 415, c => c.R > 190 && c.G > 190 && c.B > 190);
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
            try
            { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
