using Engine.Input;
using Engine.Platform;
using Engine.Render;
using Xunit;

namespace Engine.Tests;

/// <summary>Which hosts can hand the game its last frame, and why the others cannot.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ScreenCaptureTests
{
    /// <summary>A platform that keeps one 2 × 1 frame, as a window keeps its last presented one.</summary>
    private sealed class FramePlatform : IPlatform, IScreenReader
    {
        private readonly HeadlessPlatform _inner = new(2, 1);

        public int Width => 2;
        public int Height => 1;
        public bool CloseRequested => false;
        public bool Focused => true;
        public bool Minimized { get; set; }
        public double RealTime => 0;
        public IRenderBackend Renderer => _inner.Renderer;
        public void PollInput(InputState input) => input.BeginFrame();
        public void Present() { }
        public void SetTargetFrameRate(int fps) { }
        public void CaptureScreenshot(string pngPath) { }
        public void Dispose() { }

        public Color32[] ReadLastFrame(out int width, out int height)
        {
            width = 2;
            height = 1;
            return [new Color32(255, 0, 0), new Color32(0, 0, 255)];
        }
    }

    [Fact]
    public void A_host_whose_platform_reads_back_gives_its_frame_unless_minimised()
    {
        var platform = new FramePlatform();
        var host = new EngineHost(platform);
        host.RunFrame();
        Assert.True(ScreenCapture.TryReadLastFrame(out Color32[] pixels, out int w, out int h, out string? problem));
        Assert.Null(problem);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal([new Color32(255, 0, 0), new Color32(0, 0, 255)], pixels);

        platform.Minimized = true;
        Assert.False(ScreenCapture.TryReadLastFrame(out pixels, out _, out _, out problem));
        Assert.Empty(pixels);
        Assert.Equal("the window is minimised", problem);
    }

    [Fact]
    public void A_headless_host_has_no_screen_to_read()
    {
        var host = new HeadlessHost(4, 4);
        host.RunFrame();
        Assert.False(ScreenCapture.TryReadLastFrame(out _, out _, out _, out string? problem));
        Assert.Equal("there is no screen to read (no window)", problem);
    }
}
