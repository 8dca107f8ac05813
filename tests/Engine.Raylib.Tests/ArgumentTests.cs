using Game;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class ArgumentTests
{
    [Theory]
    [InlineData(new[] { "--size", "540x960" }, true, 540, 960)]
    [InlineData(new[] { "--size=1080X1920" }, true, 1080, 1920)]
    [InlineData(new[] { "--other", "1" }, false, 0, 0)]
    public void Window_size_is_read_from_the_command_line(string[] args, bool found, int w, int h)
    {
        Assert.Equal(found, WindowSizeArgument.TryParse(args, out int width, out int height, out var error));
        Assert.Null(error);
        Assert.Equal((w, h), (width, height));
    }

    [Theory]
    [InlineData("--size")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "-5x9")]
    [InlineData("--size", "99999x10")]
    [InlineData("--size", "12x")]
    public void Malformed_sizes_are_errors(params string[] args)
    {
        Assert.False(WindowSizeArgument.TryParse(args, out _, out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Game_options_combine_frames_screenshot_and_size()
    {
        Assert.True(GameOptions.TryParse(["--persistent", "/tmp/p", "--frames", "30", "--screenshot", "a.png", "--size", "300x400"], out var o, out _));
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("a.png"), o.ScreenshotPath);
        Assert.Equal((300, 400), (o.Width, o.Height));
        Assert.True(GameOptions.TryParse([], out var d, out _));
        Assert.Equal((-1, null, 540, 960), (d.Frames, d.ScreenshotPath, d.Width, d.Height));
    }

    [Theory]
    [InlineData(new[] { "--size", "1280x720", "--no-servers", "--overlay" }, "1280x720 servers:off overlay:on")]
    [InlineData(new[] { "--size=200x200", "--develop", "--profile-startup" }, "200x200 develop:on profile:on")]
    [InlineData(new[] { "--persistent=/tmp/a", "--stream", "/tmp/s", "--frames=5" }, "540x960 persistent:/tmp/a stream:/tmp/s frames:5")]
    [InlineData(new[] { "--frames", "1", "--help", "--bogus" }, "help")]
    [InlineData(new string[0], "540x960")]
    public void The_command_line_reads_every_option_in_either_form(string[] args, string expected)
    {
        Assert.True(GameOptions.TryParse(args, out var o, out var error), error);
        var parts = new List<string>();
        if (o.ShowHelp)
        {
            parts.Add("help");
        }
        else
        {
            parts.Add($"{o.Width}x{o.Height}");
            if (o.NoServers)
            { parts.Add("servers:off"); }
            if (o.Overlay)
            { parts.Add("overlay:on"); }
            if (o.Develop)
            { parts.Add("develop:on"); }
            if (o.ProfileStartup)
            { parts.Add("profile:on"); }
            if (o.PersistentFolder is { } p)
            { parts.Add("persistent:" + p); }
            if (o.StreamFolder is { } st)
            { parts.Add("stream:" + st); }
            if (o.Frames > 0)
            { parts.Add("frames:" + o.Frames); }
        }
        Assert.Equal(expected, string.Join(' ', parts));
    }

    [Theory]
    [InlineData("--persistent needs a folder", "--persistent", "--frames", "10")]
    [InlineData("--stream needs a folder", "--stream")]
    [InlineData("--stream needs a folder", "--stream=")]
    [InlineData("--frames needs a number of frames", "--frames")]
    [InlineData("--frames needs a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--size 199x400 is too small: each side needs at least 200 pixels", "--size", "199x400")]
    [InlineData("--size 400x150 is too small", "--size=400x150")]
    [InlineData("--size needs a size like 540x960", "--size", "--overlay")]
    [InlineData("--overlay takes no value", "--overlay=yes")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("unknown option '--Size'", "--Size", "540x960")]
    public void The_command_line_refuses_missing_values_tiny_windows_and_unknown_words(string message, params string[] args)
    {
        Assert.False(GameOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void The_folders_go_to_the_engine_as_the_flags_it_reads()
    {
        Assert.True(GameOptions.TryParse(["--stream=/tmp/s", "--persistent", "/tmp/p", "--overlay"], out var o, out _));
        Assert.Equal(["--persistent", "/tmp/p", "--stream", "/tmp/s"], o.FolderArguments());
        Assert.True(GameOptions.TryParse([], out var none, out _));
        Assert.Empty(none.FolderArguments());
    }
}
