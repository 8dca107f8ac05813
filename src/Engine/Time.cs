using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time, written by the host at the start of each frame.
/// <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/> and clamped to <see cref="MaxDeltaTime"/> first, so a
/// frame that took seconds (a breakpoint, a stalled load, a window drag) does not move the game by seconds at once.
/// The unscaled values are not clamped: they measure the real frame.
/// </summary>
public static class Time
{
    /// <summary>Upper bound of the frame time that feeds <see cref="DeltaTime"/>, in seconds.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private static readonly Stopwatch s_fallbackClock = Stopwatch.StartNew();
    private static Func<double>? s_clock;
    private static double s_clockOrigin;
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame: min(unscaled, <see cref="MaxDeltaTime"/>) × <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds between the start of the previous frame and the start of this one.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of <see cref="DeltaTime"/> over all frames so far; what scaled waits count in.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Sum of <see cref="UnscaledDeltaTime"/> over all frames so far (the real time at this frame's start).</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Seconds since the host started, read from its clock now (not frozen at the frame start).</summary>
    public static double RealTime => s_clock is null ? s_fallbackClock.Elapsed.TotalSeconds : s_clock() - s_clockOrigin;

    /// <summary>Multiplier of <see cref="DeltaTime"/>; 0 pauses scaled time. Negative values count as 0.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Number of the current frame: 1 during the first frame, 0 before any frame ran.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less for no cap.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Starts counting from zero on <paramref name="clock"/> (seconds, monotonic).</summary>
    internal static void Reset(Func<double> clock)
    {
        s_clock = clock;
        s_clockOrigin = clock();
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        ScaledTime = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
    }

    /// <summary>Begins a frame that started at <paramref name="realTime"/> seconds since the host started.</summary>
    internal static void BeginFrame(double realTime)
    {
        double unscaled = Math.Max(0, realTime - UnscaledTime);
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime = Math.Max(UnscaledTime, realTime);
        DeltaTime = Math.Min(UnscaledDeltaTime, MaxDeltaTime) * s_timeScale;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
