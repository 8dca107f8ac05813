using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace BareWindow;

/// <summary>
/// The reference for the game's cold start: a bare Raylib-cs window of the game's size that draws one frame and
/// closes. Prints the seconds from process start to its first presented frame, measured as the game's
/// --profile-startup measures it, so the two can be set side by side.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 540, height = 960;
        if (args.Length == 2)
        {
            width = int.Parse(args[0], CultureInfo.InvariantCulture);
            height = int.Parse(args[1], CultureInfo.InvariantCulture);
        }

        DateTime start;
        using (var self = Process.GetCurrentProcess())
        {
            start = self.StartTime.ToUniversalTime();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window");
            return 3;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("one frame", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first frame {0:0.000} s", (DateTime.UtcNow - start).TotalSeconds));
        Raylib.CloseWindow();
        return 0;
    }
}
