using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests.Game;

/// <summary>The game in landscape and odd window sizes, and resized while it runs: the portrait game keeps its column, black bars around it.</summary>
[Collection("Window")]
public sealed class LetterboxWindowTests
{
    /// <summary>The portrait column of a window: 768 × 1366 scaled to the height, centred (whole pixels, as the world computes it).</summary>
    private static (int Left, int Right) Column(int width, int height)
    {
        int w = height * 768 / 1366;
        if (w >= width)
        {
            return (0, width);
        }

        int left = (int)MathF.Round((1 - (float)w / width) * 0.5f * width);
        return (left, left + w);
    }

    private static void AssertBars(Shot shot, string what)
    {
        var (left, right) = Column(shot.Width, shot.Height);
        // Two pixels of slack at each edge of the column for filtering.
        int lit = shot.Count(0, 0, left - 2, shot.Height, c => !Shot.IsBlack(c)) + shot.Count(right + 2, 0, shot.Width, shot.Height, c => !Shot.IsBlack(c));
        Assert.True(lit == 0, $"{what}: {lit} lit pixels in the bars beside the column {left}..{right}");
        int dark = shot.Count(left + 2, 0, right - 2, shot.Height, Shot.IsBlack);
        Assert.True(dark < (right - left) * shot.Height / 100, $"{what}: {dark} black pixels inside the column {left}..{right}");
    }

    private static bool IsPanel(Color32 c) => c.R is > 30 and < 75 && c.G is > 45 and < 85 && c.B is > 70 and < 115 && c.B > c.R + 25;

    [WindowFact]
    public void A_landscape_window_draws_boot_login_and_battle_in_the_portrait_column_with_the_whole_field()
    {
        using var run = new GameRun(1280, 720);
        run.Session.RunFrame();
        AssertBars(run.Capture(), "boot scene");

        run.WaitForWindow("LoginWindow");
        run.Session.RunFrame();
        var login = run.Capture();
        AssertBars(login, "login");
        // The login panel sits in the middle of the column, at the design's scale (620 × 640 of 1366).
        int panel = login.Count(0, 0, 1280, 720, IsPanel);
        int expected = (int)(620 * 640 * (720 / 1366f) * (720 / 1366f));
        Assert.InRange(panel, expected / 2, expected * 11 / 10);

        run.WaitForState("Battle");
        // The battle logs every 120th logic frame: by then both figures stand on the field.
        run.WaitForLog("【demo】frame 120/");
        run.Session.RunFrame();
        var battle = run.Capture();
        AssertBars(battle, "battle");
        var (left, right) = Column(1280, 720);
        // The whole field of the portrait design: sky at the top, the sandy path across the lower third. A camera
        // zoomed into the middle of the field would show grass only.
        int sky = battle.Count(left, 0, right, 720 / 4, c => c.B > 150 && c.B > c.R + 40 && c.B > c.G + 10);
        Assert.True(sky > (right - left) * 720 / 4 / 4, $"{sky} sky pixels at the top of the column");
        int path = battle.Count(left, 720 * 62 / 100, right, 720 * 84 / 100, c => c.R > 150 && c.G > 120 && c.B < 120 && c.R > c.B + 50);
        Assert.True(path > (right - left) * 720 / 40, $"{path} path pixels across the lower third");
    }

    [WindowFact]
    public void Resizing_to_landscape_and_back_moves_the_letterbox_and_the_windows_with_it()
    {
        using var run = new GameRun(540, 960);
        run.WaitForWindow("LoginWindow");
        run.Session.RunFrame();
        var portrait = run.Capture();
        Assert.False(Shot.IsBlack(portrait.At(3, 480)) || Shot.IsBlack(portrait.At(536, 480)), "a portrait window is drawn to its edges");

        run.Resize(1280, 720);
        var landscape = run.Capture();
        AssertBars(landscape, "after the resize to 1280x720");
        // The panel follows into the column at the new scale; nothing is left where it was drawn before.
        int panel = landscape.Count(0, 0, 1280, 720, IsPanel);
        int expected = (int)(620 * 640 * (720 / 1366f) * (720 / 1366f));
        Assert.InRange(panel, expected / 2, expected * 11 / 10);

        run.Resize(600, 900);
        var back = run.Capture();
        AssertBars(back, "after the resize to 600x900");
    }
}
