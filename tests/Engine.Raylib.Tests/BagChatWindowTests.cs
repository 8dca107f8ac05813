using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The demo's chat and bag in the real game, driven by X input (xdotool): the server's link opens the bag, the
/// wheel and a drag scroll it, a click selects an item, and the screenshot shows the selection; two games talk
/// through one chat relay. Every step waits for the log line the demo writes when it got there.
/// </summary>
[Collection("Window")]
public sealed partial class BagChatWindowTests
{
    private const int Width = 540, Height = 960;
    private const float Scale = Height / 1366f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2 + x * Scale), (int)(Height / 2 - y * Scale));

    [GeneratedRegex(@"chat link at (-?\d+) (-?\d+)")]
    private static partial Regex LinkAt();

    [GeneratedRegex(@"bag row (\d+)")]
    private static partial Regex BagRow();

    /// <summary>One running game with its own data folder, its log and its X window.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "qz-social-" + Guid.NewGuid().ToString("N"));
        public readonly string Shot;
        public string Window = "";

        public Game(params string[] extra)
        {
            Shot = Path.Combine(Dir, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(DemoFlowTests.GameFolder(), "QzGame.dll"), "--frames", "100000", "--size", $"{Width}x{Height}",
                                      "--screenshot", Shot, "--persistent", Path.Combine(Dir, "data") }.Concat(extra))
            {
                start.ArgumentList.Add(a);
            }
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                lock (_output)
                {
                    _output.AppendLine(e.Data);
                }
            };
            _process.BeginOutputReadLine();
            _ = _process.StandardError.ReadToEndAsync();
        }

        /// <summary>The game's log file and what the engine printed (the local servers' ports go there).</summary>
        public string Log()
        {
            string data = Path.Combine(Dir, "data");
            string file = Directory.Exists(data) ? string.Join("\n", Directory.GetFiles(data, "log_*.txt").Select(f =>
            {
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd();
            })) : "";
            lock (_output)
            {
                return file + "\n" + _output;
            }
        }

        /// <summary>Waits until the log has a line matching <paramref name="pattern"/> (a regular expression) and returns it.</summary>
        public Match WaitFor(string pattern, Func<Match, bool>? accept = null)
        {
            var regex = new Regex(pattern);
            for (int i = 0; i < 900; i++)
            {
                foreach (Match m in regex.Matches(Log()))
                {
                    if (accept == null || accept(m))
                    {
                        return m;
                    }
                }
                Assert.False(_process.HasExited, "the game ended before \"" + pattern + "\"");
                Thread.Sleep(100);
            }
            Assert.Fail("no \"" + pattern + "\" in\n" + Log());
            return null!;
        }

        /// <summary>Finds the game's window and puts it at <paramref name="left"/>, so two games do not cover each other.</summary>
        public void FindWindow(int left = 0)
        {
            for (int i = 0; i < 100 && Window.Length == 0; i++, Thread.Sleep(100))
            {
                Window = Run("xdotool", "search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }
            Assert.NotEmpty(Window);
            Run("xdotool", "windowmove", "--sync", Window, left.ToString(CultureInfo.InvariantCulture), "0");
        }

        private void MoveTo(float x, float y)
        {
            var (sx, sy) = Screen(x, y);
            Run("xdotool", "mousemove", "--window", Window, sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>A tap: the button is held for a tenth of a second, as a finger would, so down and up fall in different frames.</summary>
        public void Click(float x, float y)
        {
            MoveTo(x, y);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run("xdotool", "mouseup", "1");
        }

        public void Wheel(float x, float y, int notches)
        {
            MoveTo(x, y);
            for (int i = 0; i < notches; i++)
            {
                Run("xdotool", "click", "5");
            }
        }

        public void Drag(float x, float y, float toX, float toY, int steps)
        {
            MoveTo(x, y);
            Run("xdotool", "mousedown", "1");
            for (int i = 1; i <= steps; i++)
            {
                MoveTo(x + (toX - x) * i / steps, y + (toY - y) * i / steps);
            }
            Run("xdotool", "mouseup", "1");
        }

        public void Type(string text) => Run("xdotool", "type", "--window", Window, "--delay", "40", text);

        /// <summary>F12 ends the run after the frame; the game writes its screenshot and exits.</summary>
        public Texture Finish()
        {
            Run("xdotool", "key", "--window", Window, "F12");
            Assert.True(_process.WaitForExit(60_000), "the game did not end after F12");
            Assert.Equal(0, _process.ExitCode);
            return Texture.FromPng(File.ReadAllBytes(Shot));
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(10_000);
            _process.Dispose();
            try
            { Directory.Delete(Dir, recursive: true); }
            catch (IOException) { }
        }
    }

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

    private static int Row(Game game) => BagRow().Matches(game.Log()).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Last();

    [WindowFact(NeedsXdotool = true)]
    public void The_servers_link_opens_the_bag_which_scrolls_by_wheel_and_drag_and_shows_the_item_clicked()
    {
        using var game = new Game();
        game.WaitFor("【demo】window MenuLinks shown");
        game.FindWindow();

        game.Click(150, -400); // Chat
        game.WaitFor("【demo】window ChatWindow shown");
        Match link = game.WaitFor(LinkAt().ToString());
        game.Click(float.Parse(link.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(link.Groups[2].Value, CultureInfo.InvariantCulture));
        game.WaitFor("【demo】chat link open:bag");
        game.WaitFor("【demo】window BagWindow shown");

        // Wheel down over the grid, then drag it further up: the first row on show moves on each time.
        game.Wheel(0, 0, 16);
        game.WaitFor(@"bag row (\d+)", m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 3);
        int afterWheel = Row(game);
        game.Drag(-200, -250, -200, 250, 12);
        game.WaitFor(@"bag row (\d+)", m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > afterWheel);
        // The press that follows must come after the game has seen the drag end.
        game.WaitFor("【demo】bag drag end");

        game.Click(90, 100); // a cell in the third column, the list still coasting: the press stops it
        Match selected = game.WaitFor(@"【demo】bag selected (\d+)");
        Assert.True(int.Parse(selected.Groups[1].Value, CultureInfo.InvariantCulture) > 12, "an item past the first rows: " + selected.Value);
        Texture png = game.Finish();

        string log = game.Log();
        Assert.DoesNotContain("menu untouched", log);
        Assert.DoesNotContain("[error]", log);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The selection frame: a gold outline taller than any icon, in the clicked cell's column of the grid.
        var (cx, cy) = Screen(90, 100);
        int longest = 0;
        for (int x = cx - 80; x < cx + 80; x++)
        {
            int run = 0;
            for (int row = cy - 120; row < cy + 120; row++)
            {
                Color32 c = png.GetPixel(x, row);
                run = c.R > 230 && c.G is > 185 and < 235 && c.B is > 70 and < 150 ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        Assert.True(longest > 90, "longest gold column " + longest);
        // The bag's All tab in orange over the grid.
        var (tx, ty) = Screen(-255, 470);
        Color32 tab = png.GetPixel(tx, ty);
        Assert.True(tab.R > 220 && tab.G is > 130 and < 190 && tab.B < 90, "tab " + tab);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Two_games_talk_through_one_chat_relay_with_forbidden_words_masked_before_sending()
    {
        using var first = new Game();
        Match servers = first.WaitFor(@"local servers: content \S+, game (\d+),");
        using var second = new Game("--join", servers.Groups[1].Value);
        // Side by side before any click, or the later window would take the clicks meant for the first.
        first.FindWindow();
        second.FindWindow(left: 640);
        first.WaitFor("【demo】window MenuLinks shown");
        first.Click(150, -400);
        first.WaitFor("【demo】window ChatWindow shown");
        second.WaitFor("【demo】window MenuLinks shown");
        second.Click(150, -400);
        second.WaitFor("【demo】window ChatWindow shown");
        second.WaitFor("【demo】chat line Town crier");

        first.Click(-95, -525); // the input field
        first.Type("hi you bad :)");
        first.Click(245, -525); // Send
        first.WaitFor("【demo】chat line demo");
        second.WaitFor("【demo】chat line demo");
        Texture png = second.Finish();

        // The joining game has no content server of its own: only its update's version check fails.
        Assert.DoesNotContain(second.Log().Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal) && !l.Contains("Verson", StringComparison.Ordinal));
        Assert.Contains("hi you *** ", string.Join("\n", second.Log().Split('\n')));
        // The second game shows the first one's line in a bubble of its own (blue, not the crier's brown).
        int blue = 0;
        for (int row = 0; row < Height; row++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c = png.GetPixel(x, row);
                if (c.B > 90 && c.B > c.R + 30 && c.G > 60 && c.G < c.B)
                {
                    blue++;
                }
            }
        }
        Assert.True(blue > 2000, blue + " bubble pixels");
    }
}
