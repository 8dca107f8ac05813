using Engine.Render;

namespace Engine;

/// <summary>The drawable area, written by the host each frame. Pixels, origin at the lower left.</summary>
public static class Screen
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    /// <summary><see cref="SleepTimeout"/> value that leaves it to the system.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; internal set; }
    public static int Height { get; internal set; }

    /// <summary>
    /// The part of the screen not covered by cut-outs or rounded corners. A desktop window has none, so this is the
    /// whole screen unless <see cref="SafeAreaOverride"/> says otherwise.
    /// </summary>
    public static RectInt SafeArea => SafeAreaOverride ?? new RectInt(0, 0, Width, Height);

    /// <summary>Pretends a device's safe area (tests, and previewing notched phones on the desktop).</summary>
    public static RectInt? SafeAreaOverride { get; set; }

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;
}
