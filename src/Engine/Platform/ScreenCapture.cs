using Engine.Render;

namespace Engine.Platform;

/// <summary>
/// Reads back what the running host last presented, for screenshots taken by the game itself. The host attaches
/// its platform; a platform without pixels (headless) or a minimised window gives no frame and says why.
/// Main thread only.
/// </summary>
public static class ScreenCapture
{
    private static IPlatform? s_platform;

    internal static void Attach(IPlatform platform) => s_platform = platform;

    /// <summary>
    /// The last presented frame (straight RGBA, row 0 at the top), or false with <paramref name="problem"/> saying why
    /// there is none.
    /// </summary>
    public static bool TryReadLastFrame(out Color32[] pixels, out int width, out int height, out string? problem)
    {
        pixels = [];
        width = 0;
        height = 0;
        IPlatform? platform = s_platform;
        if (platform is not IScreenReader reader)
        {
            problem = "there is no screen to read (no window)";
            return false;
        }
        if (platform.Minimized)
        {
            problem = "the window is minimised";
            return false;
        }
        pixels = reader.ReadLastFrame(out width, out height);
        problem = null;
        return true;
    }
}
