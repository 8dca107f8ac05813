using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// alsa-lib prints its errors straight to stderr; while the device opens, they are counted here instead, so a
/// failing open ends in the one line the backend writes. The handler stays installed: the backend's own log
/// speaks for the device from then on.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_installed;
    private static int s_count;
    private static string? s_first;

    /// <summary>Messages alsa-lib sent since the handler was installed.</summary>
    public static int Count => s_count;

    /// <summary>The first message's format text (arguments are not expanded), or null.</summary>
    public static string? First => s_first;

    public static void Install()
    {
        if (s_installed || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnMessage);
        s_installed = true;
    }

    // The native handler is variadic; on the platforms this runs on, a callee that ignores the variable part is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        s_count++;
        if (s_first == null && format != null)
        {
            try
            {
                s_first = Marshal.PtrToStringUTF8((nint)format);
            }
            catch (Exception)
            {
                // Nothing may unwind into native code; the count still tells.
            }
        }
    }
}
