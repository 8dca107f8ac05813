namespace ContentBuild;

public sealed class BuildOptions
{
    public const string Usage =
        "usage: ContentBuild --source <Media folder> --out <stream folder> [--version M.S] [--platform Android]\n" +
        "                    [--previous <previous stream folder> --server <server folder> --folder pomraOne --language CN]\n" +
        "                    [--updates <folder of M.S overlay folders> --server <server folder>]";

    /// <summary>The content source: the "Media" folder itself.</summary>
    public string Source { get; set; } = "";

    /// <summary>The stream folder to write.</summary>
    public string Out { get; set; } = "";

    /// <summary>A previous stream build to compare with; with <see cref="Server"/> the changes become a hot update.</summary>
    public string? Previous { get; set; }

    /// <summary>The root of the content server's files; "QarnRes/..." is written below it.</summary>
    public string? Server { get; set; }

    /// <summary>
    /// Overlay folders named "M.S", each a sub version to publish on <see cref="Server"/> after the build
    /// (see <see cref="UpdateSeries"/>).
    /// </summary>
    public string? Updates { get; set; }

    public int MainVersion { get; set; } = 1;
    public int SubVersion { get; set; }
    public string Folder { get; set; } = "pomraOne";
    public string Language { get; set; } = "CN";
    public string Platform { get; set; } = "Android";

    public static BuildOptions Parse(string[] args)
    {
        var o = new BuildOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new BuildException($"{args[i]} needs a value\n{Usage}");
            switch (args[i])
            {
                case "--source":
                    o.Source = Value();
                    break;
                case "--out":
                    o.Out = Value();
                    break;
                case "--previous":
                    o.Previous = Value();
                    break;
                case "--server":
                    o.Server = Value();
                    break;
                case "--updates":
                    o.Updates = Value();
                    break;
                case "--folder":
                    o.Folder = Value();
                    break;
                case "--language":
                    o.Language = Value();
                    break;
                case "--platform":
                    o.Platform = Value();
                    break;
                case "--version":
                    var v = Value().Split('.');
                    if (v.Length != 2 || !int.TryParse(v[0], out var m) || !int.TryParse(v[1], out var s) || m < 0 || s < 0)
                    {
                        throw new BuildException($"--version wants M.S (two non-negative integers), not '{args[i]}'");
                    }

                    o.MainVersion = m;
                    o.SubVersion = s;
                    break;
                default:
                    throw new BuildException($"unknown argument '{args[i]}'\n{Usage}");
            }
        }
        if (o.Source.Length == 0 || o.Out.Length == 0)
        {
            throw new BuildException(Usage);
        }

        if (o.Updates != null && (o.Server == null || o.Previous != null))
        {
            throw new BuildException("--updates needs --server and no --previous: each overlay is compared with the version before it");
        }

        if (o.Server != null && o.Previous == null && o.Updates == null)
        {
            throw new BuildException("--server needs --previous: a hot update is the difference from a previous build");
        }

        foreach (var (name, value) in new[] { ("--folder", o.Folder), ("--language", o.Language), ("--platform", o.Platform) })
        {
            if (!Engine.Content.ContentNames.IsSafeRelativePath(value) || value.Contains('/'))
            {
                throw new BuildException($"{name} must be a single folder name, not '{value}'");
            }
        }
        return o;
    }
}
