namespace Bench;

/// <summary>Where the repository's own files are, found from the benchmark's folder (it runs from its build output).</summary>
internal static class RepoFolders
{
    /// <summary>The folder holding "QzClient.slnx".</summary>
    public static string Root()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "QzClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }
}
