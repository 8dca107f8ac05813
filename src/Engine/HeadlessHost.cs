using Engine.Platform;
using Engine.Render;

namespace Engine;

/// <summary>
/// The engine frame with no window: tests and tools step it. Time stands still unless the caller moves it, through
/// <see cref="AdvanceTime"/> or the clock function passed in; the default screen is a 720×1280 portrait phone.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(int width = 720, int height = 1280, IRenderBackend? renderer = null, Func<double>? clock = null,
        Scene.World? world = null)
        : base(new HeadlessPlatform(width, height, renderer, clock), world)
    {
    }

    public new HeadlessPlatform Platform => (HeadlessPlatform)base.Platform;

    public void AdvanceTime(double seconds) => Platform.AdvanceTime(seconds);

    /// <summary>Takes effect from the next frame, as a window resize would.</summary>
    public void SetScreenSize(int width, int height) => Platform.SetScreenSize(width, height);

    /// <summary>Advances the manual clock by <paramref name="seconds"/>, then runs a frame.</summary>
    public void RunFrame(double seconds)
    {
        AdvanceTime(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="secondsPerFrame"/> each.</summary>
    public void RunFrames(int count, double secondsPerFrame)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame(secondsPerFrame);
        }
    }
}
