using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Routes raylib's own messages (warnings and worse) into the engine log.</summary>
internal static unsafe class RaylibLog
{
    private static List<string>? s_held;

    public static void Install()
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Keeps raylib's messages in <paramref name="into"/> instead of logging them, until <see cref="Release"/>.</summary>
    public static void Hold(List<string> into) => s_held = into;

    public static void Release() => s_held = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new nint(text), new nint(args));
            if (s_held is { } held)
            {
                held.Add(message);
                return;
            }
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    EngineLog.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    EngineLog.Warning(message);
                    break;
                default:
                    EngineLog.Info(message);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("raylib log callback failed: " + e.Message);
        }
    }
}
