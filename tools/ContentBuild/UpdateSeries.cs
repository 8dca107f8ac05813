using System.Globalization;

namespace ContentBuild;

/// <summary>
/// Builds the content and then a run of hot updates after it from overlay folders: each folder below
/// <see cref="BuildOptions.Updates"/> is named after its version ("1.1", "1.2", ...) and holds media files that
/// replace or join the source from that version on. The base goes to <see cref="BuildOptions.Out"/>; every
/// overlay becomes a sub version on the server tree, compared with the version before it.
/// </summary>
public static class UpdateSeries
{
    public static void Build(BuildOptions options, TextWriter log)
    {
        var versions = ReadVersions(options);
        new ContentBuilder(Copy(options, options.Source, options.Out, null, null, options.MainVersion, options.SubVersion), log).Build();

        var work = Path.Combine(Path.GetTempPath(), "qz-content-updates-" + Guid.NewGuid().ToString("N"));
        try
        {
            var media = Path.Combine(work, "Media");
            CopyTree(options.Source, media);
            var previous = options.Out;
            foreach (var (sub, folder) in versions)
            {
                CopyTree(folder, media);
                var stream = Path.Combine(work, $"{options.MainVersion}.{sub}");
                new ContentBuilder(Copy(options, media, stream, previous, options.Server, options.MainVersion, sub), log).Build();
                previous = stream;
            }
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>The overlay folders in version order; each must continue the base's main version with a higher sub.</summary>
    private static List<(int Sub, string Folder)> ReadVersions(BuildOptions options)
    {
        var root = Path.GetFullPath(options.Updates!);
        if (!Directory.Exists(root))
        {
            throw new BuildException($"updates folder not found: {root}");
        }

        var versions = new List<(int Sub, string Folder)>();
        foreach (var folder in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(folder);
            var parts = name.Split('.');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var main)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sub))
            {
                throw new BuildException($"{folder}: an update folder is named after its version, M.S");
            }

            if (main != options.MainVersion || sub <= options.SubVersion)
            {
                throw new BuildException($"{folder}: an update continues {options.MainVersion}.{options.SubVersion} with a higher sub version");
            }

            versions.Add((sub, folder));
        }
        versions.Sort((a, b) => a.Sub.CompareTo(b.Sub));
        return versions;
    }

    private static BuildOptions Copy(BuildOptions o, string source, string output, string? previous, string? server, int main, int sub) => new()
    {
        Source = source,
        Out = output,
        Previous = previous,
        Server = server,
        MainVersion = main,
        SubVersion = sub,
        Folder = o.Folder,
        Language = o.Language,
        Platform = o.Platform,
    };

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
