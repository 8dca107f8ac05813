using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// raylib carries on after its window system fails to start and then crashes, so on Linux we check first that
/// an X display can be opened (GLFW in this build talks X11) and that it can give an OpenGL context.
/// <para>
/// The probe's connection stays open for the life of the process. An X server without "-noreset" (plain
/// <c>xvfb-run</c>) resets whenever its last client leaves and refuses connections while it does; closing
/// the probe, or one window before opening the next, would otherwise race that reset.
/// </para>
/// </summary>
public static unsafe class DisplayProbe
{
    private static nint s_connection;
    private static string? s_connectedDisplay;
    private static string? s_glProblem;

    public static bool TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (s_connection != 0 && s_connectedDisplay == Environment.GetEnvironmentVariable("DISPLAY"))
        {
            problem = s_glProblem;
            return problem is null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no X display: DISPLAY is not set (run under xvfb-run -a)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11.so.6 is not installed";
            return false;
        }
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        nint connection = open(0);
        if (connection == 0)
        {
            problem = "cannot open X display '" + display + "'";
            return false;
        }
        s_connection = connection;
        s_connectedDisplay = display;
        GlxProbe.TryCheck(connection, out s_glProblem);
        problem = s_glProblem;
        return problem is null;
    }
}
