namespace Engine.Device;

/// <summary>
/// Where the game reads and writes files.
/// <list type="bullet">
/// <item><see cref="PersistentData"/>: per user, survives updates (downloads, preferences). <c>--persistent DIR</c>,
/// else QZ_PERSISTENT_DIR, else $XDG_DATA_HOME/QzGame, else ~/.local/share/QzGame. Created on first use.</item>
/// <item><see cref="Stream"/>: the built content shipped with the game, read-only. <c>--stream DIR</c>, else
/// QZ_STREAM_DIR, else "StreamingAssets" next to the executable.</item>
/// <item><see cref="AppData"/>: the folder of the executable, unless <see cref="SetAppData"/> moved it.</item>
/// </list>
/// Paths are absolute. <see cref="Configure"/> applies the command line; until it is called only the environment counts.
/// </summary>
public static class AppFolders
{
    public const string AppFolderName = "QzGame";

    private static string? s_persistent;
    private static string? s_stream;
    private static string? s_appData;
    private static bool s_persistentCreated;

    public static string PersistentData
    {
        get
        {
            var path = s_persistent ??= ResolvePersistent([]);
            if (!s_persistentCreated)
            {
                Directory.CreateDirectory(path);
                s_persistentCreated = true;
            }
            return path;
        }
    }

    public static string Stream => s_stream ??= ResolveStream([]);

    public static string AppData => s_appData ?? Path.GetFullPath(AppContext.BaseDirectory);

    /// <summary>
    /// Moves the application data folder, for a mode that reads a content source tree as its own (the skill editor);
    /// null gives it back to the executable's folder.
    /// </summary>
    public static void SetAppData(string? folder) => s_appData = folder is null ? null : Path.GetFullPath(folder);

    public static void Configure(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        s_persistent = ResolvePersistent(args);
        s_persistentCreated = false;
        s_stream = ResolveStream(args);
        Preferences.Unload();
    }

    private static string ResolvePersistent(string[] args)
    {
        var chosen = CommandLine.Option(args, "persistent", "QZ_PERSISTENT_DIR");
        if (chosen is not null)
        {
            return Path.GetFullPath(chosen);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static string ResolveStream(string[] args)
    {
        var chosen = CommandLine.Option(args, "stream", "QZ_STREAM_DIR");
        return Path.GetFullPath(chosen ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
    }
}
