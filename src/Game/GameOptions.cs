using System.Globalization;
using Engine.Raylib;

namespace Game;

/// <summary>The executable's own arguments; the engine's (--persistent, --stream) are read by AppFolders.</summary>
public sealed record GameOptions
{
    public const string Usage = "usage: QzGame [--size WxH] [--frames N] [--screenshot FILE.png] [--overlay] [--no-servers] [--join PORT] [--persistent DIR] [--stream DIR]";

    /// <summary>Frames to run before exiting, or -1 to run until the window closes.</summary>
    public int Frames { get; init; } = -1;
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Start with the debug overlay shown (F1 toggles it).</summary>
    public bool Overlay { get; init; }
    /// <summary>Use servers already running (addresses from the defaults) instead of starting the local ones.</summary>
    public bool NoServers { get; init; }
    /// <summary>The game server port of another running game to join (its chat, its players) instead of starting servers.</summary>
    public int? JoinPort { get; init; }

    public static bool TryParse(string[] args, out GameOptions options, out string? error)
    {
        options = new GameOptions();
        error = null;
        if (WindowSizeArgument.TryParse(args, out int w, out int h, out error))
        {
            options = options with { Width = w, Height = h };
        }
        else if (error is not null)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--no-servers":
                    options = options with { NoServers = true };
                    break;
                case "--join":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is <= 0 or > 65535)
                    {
                        error = "--join needs the port of a running game server";
                        return false;
                    }
                    options = options with { NoServers = true, JoinPort = port };
                    i++;
                    break;
                case "--overlay":
                    options = options with { Overlay = true };
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options = options with { ScreenshotPath = Path.GetFullPath(args[i + 1]) };
                    i++;
                    break;
            }
        }
        return true;
    }
}
