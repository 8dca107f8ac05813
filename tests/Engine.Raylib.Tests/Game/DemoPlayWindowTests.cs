using System.Net;
using System.Net.Sockets;
using cs;
using Engine.Render;
using Servers.Game;
using Xunit;

namespace Engine.Raylib.Tests.Game;

/// <summary>The demo played as a player would, in its real window: a battle to its end and back, the game server
/// out of reach, and the login window's keyboard and memory.</summary>
[Collection("Window")]
public sealed class DemoPlayWindowTests
{
    private const int Width = 540, Height = 960;
    private const float Scale = Height / 1366f;

    /// <summary>A point of the 768 × 1366 design (from its centre, y up) in window pixels from the top left.</summary>
    private static (int X, int Y) At(float x, float y) => ((int)(Width / 2 + x * Scale), (int)(Height / 2 - y * Scale));

    private static string Label(string window, int id) =>
        GuiManager.Get().GetGuiScene("demo")?.FindGuiObject(window)?.GetControl(id)?.ToLabel()?.text ?? "";

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [WindowFact]
    public void A_battle_ends_in_a_result_window_with_kills_and_time_and_the_menu_starts_another()
    {
        using var run = new GameRun(Width, Height);
        run.WaitForState("Battle");
        run.WaitForLog("【demo】frame 120/");
        // The HUD counts both sides' kills and the time left.
        Assert.Matches(@"^You \d+ · \d+ kills$", Label("BattleHud", 3));
        Assert.Matches(@"^Bot \d+ · \d+ kills$", Label("BattleHud", 4));
        Assert.Matches(@"^Frame \d+ · \d+ s left$", Label("BattleHud", 1));

        run.WaitForWindow("BattleResult");
        run.Session.RunFrame();
        var shot = run.Capture();
        Assert.Matches(@"^(Victory!|Defeat|Draw)$", Label("BattleResult", 5));
        Assert.Matches(@"^Kills: you \d, bot \d$", Label("BattleResult", 1));
        Assert.Matches(@"^(Battle time|Time is up:) 0:\d\d$", Label("BattleResult", 6));
        string log = run.Log();
        Assert.Matches(@"【demo】battle over at frame \d+ \((kills|time)\): (won|lost|draw)", log);
        Assert.Matches(@"【demo】result: (won|lost|draw), kills \d to \d, time 0:\d\d", log);
        // Drawn: the result panel's slate, its orange Back button, the title in gold; the battle is gone.
        var (bx, by) = At(0, -40);
        var back = shot.At(bx, by);
        Assert.True(back.R > 220 && back.G is > 130 and < 190 && back.B < 90, $"Back button {back}");
        var (tx, ty) = At(0, 215);
        int gold = shot.Count(tx - 120, ty - 20, tx + 120, ty + 20, c => c.R > 200 && c.G > 160 && c.B < 140);
        Assert.True(gold > 100, $"{gold} gold title pixels");
        Assert.Null(QzScene.Get());

        // Left alone, the result goes back to the menu, which starts another battle by itself.
        run.WaitForState("Menu");
        run.WaitForState("Battle");
        run.RunUntil(() => run.Log().Split("【demo】frame 120/").Length == 3, "the second battle at its frame 120");
        string[] lines = run.Log().Split('\n');
        int error = Array.FindIndex(lines, l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.True(error < 0, error < 0 ? "" : string.Join("\n", lines.Skip(error).Take(40)));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Without_a_game_server_the_login_says_so_offers_retry_and_logs_in_once_the_server_is_up()
    {
        int gatePort = FreePort(), battlePort = FreePort();
        using var run = new GameRun(Width, Height, noServers: true);
        Utility.GatePort = gatePort;
        Utility.BattlePort = battlePort;
        Utility.ResourceUrl = "http://127.0.0.1:" + FreePort();

        run.WaitForLog("【demo】game server unreachable at 127.0.0.1:" + gatePort);
        run.WaitForWindow("LoginWindow");
        Assert.Equal("The server cannot be reached at 127.0.0.1:" + gatePort, Label("LoginWindow", 1));
        Assert.Equal("Retry", Label("LoginWindow", 103));
        // Longer than the login would have waited to go on by itself: the window stays, nobody is welcomed.
        double until = Time.RealTime + 5;
        run.RunUntil(() => Time.RealTime > until, "five seconds of game time");
        Assert.Equal("Login", run.State);
        Assert.DoesNotContain("Welcome", run.Log());

        using var server = new GameServer(new GameServerOptions { Port = gatePort }).Start();
        var (x, y) = At(0, -150);
        run.Click(x, y);
        run.WaitForLog("【demo】retrying the game server");
        run.WaitForState("Menu");
        Assert.Contains("【demo】logged in as demo", run.Log());
        Assert.StartsWith("Welcome, demo!", Label("MenuWindow", 1));

        // The battle server is still out of reach: the menu says so and stays.
        run.WaitForLog("【demo】battle server unreachable at 127.0.0.1:" + battlePort);
        Assert.Equal("The battle server cannot be reached at 127.0.0.1:" + battlePort, Label("MenuWindow", 4));
        Assert.Equal("Menu", run.State);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_long_name_stays_in_its_field_Enter_logs_in_with_it_the_next_start_remembers_it_and_the_language_window_marks_the_language()
    {
        // Longer than the field, and than the 12 characters the field keeps when the edit ends.
        const string typed = "WWWWWWWWWWWWWWWWWWWWWWWW";
        const string name = "WWWWWWWWWWWW";
        string data = Path.Combine(Path.GetTempPath(), "qz-remember-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(Width, Height, data: data))
            {
                run.WaitForWindow("LoginWindow");
                var (fx, fy) = At(0, -20);
                run.Click(fx, fy);
                run.Keys("ctrl+a", "BackSpace");
                run.Type(typed);
                run.Session.RunFrame();
                var shot = run.Capture();
                // The field spans 440 design units: its dark text never reaches the panel around it.
                var (left, _) = At(-220, 0);
                var (right, _) = At(220, 0);
                var (_, top) = At(0, 20);
                var (_, bottom) = At(0, -60);
                static bool Ink(Color32 c) => c.R < 45 && c.G < 50 && c.B < 65;
                int inside = shot.Count(left, top, right, bottom, Ink);
                int outside = shot.Count(left - 60, top, left - 2, bottom, Ink) + shot.Count(right + 2, top, right + 60, bottom, Ink);
                Assert.True(inside > 100, $"{inside} text pixels in the field");
                Assert.True(outside == 0, $"{outside} text pixels outside the field");
                // On one line: the ink spans no more rows than one line of the 34-unit font.
                int firstRow = Enumerable.Range(top, bottom - top).First(row => shot.Count(left, row, right, row + 1, Ink) > 0);
                int lastRow = Enumerable.Range(top, bottom - top).Last(row => shot.Count(left, row, right, row + 1, Ink) > 0);
                Assert.True(lastRow - firstRow < 34 * Scale, $"text rows {firstRow}..{lastRow}: more than one line");

                run.Keys("Return");
                run.WaitForLog("【demo】logged in as " + name);
                run.WaitForWindow("MenuWindow");
                var (sx, sy) = At(0, -120);
                run.Click(sx, sy);
                run.WaitForWindow("SettingsWindow");
                Assert.Equal("✓ English", Label("SettingsWindow", 102));
                Assert.Equal("中文", Label("SettingsWindow", 101));
                var (cx, cy) = At(-105, 20);
                run.Click(cx, cy);
                run.WaitForLog("【demo】language CN");
                Assert.Equal("✓ 中文", Label("SettingsWindow", 101));
                Assert.Equal("English", Label("SettingsWindow", 102));
            }

            using (var again = new GameRun(Width, Height, data: data))
            {
                again.WaitForWindow("LoginWindow");
                var field = GuiManager.Get().GetGuiScene("demo")!.FindGuiObject("LoginWindow")!.GetControl(2)!.ToInputFiled()!;
                Assert.Equal(name, field.Text);
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
