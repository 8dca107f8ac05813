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
}
