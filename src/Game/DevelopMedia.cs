namespace Game;

/// <summary>
/// Development mode reads the content source itself: QZ_MEDIA_DIR when set, else the demo/Media folder of the
/// repository the game was built in, found by walking up from the executable.
/// </summary>
public static class DevelopMedia
{
    public const string EnvironmentVariable = "QZ_MEDIA_DIR";

    /// <summary>A file every content source has; a folder without it is not one.</summary>
    public const string FirstScript = "Engine/Preload/Scripts/InitializeGame.lua";

    public static string Locate() => Locate(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);

    /// <summary>The media folder to read; throws <see cref="GameStartException"/> naming what is missing.</summary>
    public static string Locate(string? configured, string startFolder)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            string full = Path.GetFullPath(configured);
            if (!File.Exists(Path.Combine(full, FirstScript)))
            {
                throw new GameStartException($"development mode: {EnvironmentVariable}={configured} holds no {FirstScript}");
            }
            return full;
        }

        for (var folder = new DirectoryInfo(Path.GetFullPath(startFolder)); folder is not null; folder = folder.Parent)
        {
            string media = Path.Combine(folder.FullName, "demo", "Media");
            if (File.Exists(Path.Combine(media, FirstScript)))
            {
                return media;
            }
        }
        throw new GameStartException($"development mode: no demo/Media above {startFolder}; set {EnvironmentVariable} to a content source folder");
    }
}
