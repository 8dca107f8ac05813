using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// raylib crashes inside its window set-up when GLFW cannot make an OpenGL window (no GLX on the display, or no
/// driver behind it), so before it runs we ask the display for a GLX framebuffer configuration and a context, the
/// way GLFW will. Linux only; the display connection is the probe's open one.
/// </summary>
internal static unsafe class GlxProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoublebuffer = 5, GlxRgbaType = 0x8014;

    public const string InstallHint = "install Mesa's OpenGL driver (Debian: apt-get install libgl1-mesa-dri libglx-mesa0)";

    private static int s_xErrors;

    public static bool TryCheck(nint display, out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11.so.6 is not installed";
            return false;
        }

        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        int opcode, firstEvent, firstError;
        fixed (byte* name = "GLX\0"u8)
        {
            if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                problem = "the X display has no OpenGL (GLX) extension: " + InstallHint + ", then restart the X server (Xvfb loads it when it starts)";
                return false;
            }
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
        {
            problem = "no OpenGL library (libGL.so.1): " + InstallHint;
            return false;
        }

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFree");
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var createContext = (delegate* unmanaged<nint, nint, int, nint, int, nint>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
        var destroyContext = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        // Xlib's default handler ends the process on a protocol error; count them instead while probing.
        s_xErrors = 0;
        var previous = setErrorHandler(&OnXError);
        try
        {
            int* attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoublebuffer, 1, 0 };
            int count = 0;
            nint* configs = chooseConfig(display, defaultScreen(display), attributes, &count);
            if (configs == null || count == 0)
            {
                problem = "the OpenGL driver offers no window framebuffer: " + InstallHint;
                return false;
            }

            nint context = createContext(display, configs[0], GlxRgbaType, 0, 1);
            free((nint)configs);
            sync(display, 0);
            if (context == 0 || s_xErrors > 0)
            {
                problem = "the OpenGL driver could not create a context: " + InstallHint;
                return false;
            }

            destroyContext(display, context);
            sync(display, 0);
            return true;
        }
        finally
        {
            setErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint errorEvent)
    {
        s_xErrors++;
        return 0;
    }
}
