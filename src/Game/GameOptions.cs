using System.Globalization;
using Engine.Raylib;

namespace Game;

/// <summary>
/// The game's command line. Every option is known here, so a typo or a flag without its value is refused before
/// anything starts (a missing value would otherwise swallow the next flag, e.g. "--persistent --frames 10").
/// The folders are applied by AppFolders from the same arguments.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Smallest window side: below it the portrait layout has no room for its windows.</summary>
    public const int MinSide = 200;

    public const string Usage = "usage: QzGame [options]   (--help lists them)";

    public const string Help =
        """
        usage: QzGame [options]

          --size WxH           window size in pixels (default 540x960; each side at least 200)
          --frames N           run N frames, then exit
          --screenshot FILE    write the last frame to FILE (PNG) on exit
          --overlay            start with the debug overlay shown (F1 toggles it)
          --no-servers         do not start the local content, game and battle servers
          --join PORT          play on the game server of another running game (its console prints
                               "local servers: ..., game PORT, ..."): its chat and its players
          --persistent DIR     per-user data folder: downloads, logs, preferences
                               (default $XDG_DATA_HOME/QzGame or ~/.local/share/QzGame)
          --stream DIR         built content folder (default StreamingAssets beside the game); the local
                               content server serves the ContentServer folder beside it
          --develop            development mode: read scripts and art from demo/Media of the repository
                               (the same as QZ_DEVELOP=1; QZ_MEDIA_DIR names another folder)
          --profile-startup    print how long each start-up phase took
          --help               print this and exit

        Exit codes: 0 done, 1 the game failed, 2 bad command line, 3 no window could be opened.
        """;

    /// <summary>Frames to run before exiting, or -1 to run until the window closes.</summary>
    public int Frames { get; init; } = -1;
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Start with the debug overlay shown (F1 toggles it).</summary>
    public bool Overlay { get; init; }
    /// <summary>Use servers already running (addresses from the defaults) instead of starting the local ones.</summary>
    public bool NoServers { get; init; }
    /// <summary>The game server port of another running game to join instead of starting servers.</summary>
    public int? JoinPort { get; init; }
    public string? PersistentFolder { get; init; }
    public string? StreamFolder { get; init; }
    public bool Develop { get; init; }
    public bool ProfileStartup { get; init; }
    public bool ShowHelp { get; init; }

    public static bool TryParse(string[] args, out GameOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            options = Parse(args);
            error = null;
            return true;
        }
        catch (FormatException e)
        {
            options = new GameOptions();
            error = e.Message;
            return false;
        }
    }

    private static GameOptions Parse(string[] args)
    {
        var options = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            string? inline = null;
            int equals = flag.IndexOf('=', StringComparison.Ordinal);
            if (flag.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = flag[(equals + 1)..];
                flag = flag[..equals];
            }

            // The value of a flag that takes one: "--flag=value" or the next argument, never another flag.
            string Value(string what)
            {
                string value = inline
                    ?? (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
                return value.Length > 0 ? value : throw new FormatException(flag + " needs " + what);
            }

            bool Switch() => inline is null ? true : throw new FormatException(flag + " takes no value");

            switch (flag)
            {
                case "--help" or "-h":
                    return options with { ShowHelp = true };
                case "--size":
                    string size = Value("a size like 540x960");
                    if (!WindowSizeArgument.TryParseValue(size, out int w, out int h, out string? sizeError))
                    {
                        throw new FormatException(sizeError);
                    }

                    if (w < MinSide || h < MinSide)
                    {
                        throw new FormatException($"--size {size} is too small: each side needs at least {MinSide} pixels");
                    }
                    options = options with { Width = w, Height = h };
                    break;
                case "--frames":
                    string count = Value("a number of frames");
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        throw new FormatException("--frames needs a positive whole number, not '" + count + "'");
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value("a file name")) };
                    break;
                case "--persistent":
                    options = options with { PersistentFolder = Path.GetFullPath(Value("a folder")) };
                    break;
                case "--stream":
                    options = options with { StreamFolder = Path.GetFullPath(Value("a folder")) };
                    break;
                case "--overlay":
                    options = options with { Overlay = Switch() };
                    break;
                case "--no-servers":
                    options = options with { NoServers = Switch() };
                    break;
                case "--join":
                    string port = Value("the port of a running game server");
                    if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int join) || join is <= 0 or > 65535)
                    {
                        throw new FormatException("--join needs a port from 1 to 65535, not '" + port + "'");
                    }
                    options = options with { NoServers = true, JoinPort = join };
                    break;
                case "--develop":
                    options = options with { Develop = Switch() };
                    break;
                case "--profile-startup":
                    options = options with { ProfileStartup = Switch() };
                    break;
                default:
                    throw new FormatException("unknown option '" + args[i] + "'");
            }
        }
        return options;
    }

    /// <summary>The folder arguments in the form AppFolders reads, without anything it does not know.</summary>
    public string[] FolderArguments()
    {
        var args = new List<string>(4);
        if (PersistentFolder is not null)
        {
            args.Add("--persistent");
            args.Add(PersistentFolder);
        }
        if (StreamFolder is not null)
        {
            args.Add("--stream");
            args.Add(StreamFolder);
        }
        return [.. args];
    }
}
