using System.IO.Compression;
using Engine.Content;

namespace ContentBuild;

/// <summary>
/// Writes a package deterministically: entries sorted by name, one fixed time stamp, already
/// compressed formats stored, everything else deflated.
/// </summary>
internal static class PackageWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly HashSet<string> s_stored = new(StringComparer.OrdinalIgnoreCase) { ".png", ".ogg", ".mp3", ".jpg" };

    public static byte[] Write(PackageIndex index, IReadOnlyDictionary<string, byte[]> files)
    {
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [ContentNames.IndexFileName] = index.ToJsonBytes() };
        foreach (var (name, bytes) in files)
        {
            if (!all.TryAdd(name, bytes))
            {
                throw new BuildException($"package '{index.Name}' would hold the file '{name}' twice");
            }
        }
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in all)
            {
                var level = s_stored.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = s_fixedTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}
