using System.IO.Compression;
using Engine.Diagnostics;

namespace Engine.Content;

/// <summary>
/// A read-only package: a ZIP archive with a "package.json" index. Assets import on first load and
/// are cached per entry, so loading one name and type twice gives the same object. Names match
/// without regard to case (bundle names are lower case, asset names keep theirs).
/// </summary>
public sealed class ContentPackage : IContentSource
{
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, EntryCache> _entriesByName = new(StringComparer.OrdinalIgnoreCase);

    // Packages come from downloads too; a size no asset has is a broken or hostile archive.
    private const long MaxEntryLength = 512L * 1024 * 1024;

    private ContentPackage(string filePath, ZipArchive archive, PackageIndex index)
    {
        FilePath = filePath;
        _archive = archive;
        Index = index;
        foreach (var entry in index.Assets)
        {
            if (!_entriesByName.TryGetValue(entry.Name, out var cache))
            {
                _entriesByName[entry.Name] = cache = new EntryCache();
            }

            cache.Add(entry);
        }
    }

    public string Name => Index.Name;
    public string FilePath { get; }
    public PackageIndex Index { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Opens a package file and registers it. Logs and returns null when the file is missing or not a
    /// package, or when a package of the same name is open already.
    /// </summary>
    public static ContentPackage? Open(string filePath)
    {
        if (!File.Exists(filePath))
        {
            EngineLog.Error($"package file not found: {filePath}");
            return null;
        }
        FileStream? stream = null;
        ZipArchive? archive = null;
        try
        {
            // Delete sharing lets the hot update replace the file while this copy stays readable.
            stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = archive.GetEntry(ContentNames.IndexFileName) ?? throw new InvalidDataException("no " + ContentNames.IndexFileName);
            var index = PackageIndex.Parse(ReadAll(indexEntry));
            if (index.Format != PackageIndex.CurrentFormat)
            {
                throw new InvalidDataException($"package format {index.Format} is not supported");
            }

            var package = new ContentPackage(filePath, archive, index);
            if (!ContentPackages.Add(package))
            {
                EngineLog.Error($"package '{index.Name}' is open already; {filePath} not loaded");
                archive.Dispose();
                return null;
            }
            return package;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"cannot open package {filePath}: {e.Message}");
            if (archive != null)
            {
                archive.Dispose();
            }
            else
            {
                stream?.Dispose();
            }

            return null;
        }
    }

    public bool Contains(string name) => _entriesByName.ContainsKey(name);

    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose importer serves the type (any type when null), imported once.
    /// Null when there is none, the package is unloaded, or the import failed (logged once).
    /// </summary>
    public object? Load(string name, Type? type) =>
        IsOpen && _entriesByName.TryGetValue(name, out var cache) ? cache.Load(type, this) : null;

    /// <summary>Unloads the imported objects <paramref name="unload"/> picks; the package stays open and imports them again on request.</summary>
    internal int UnloadWhere(Func<object, bool> unload)
    {
        int count = 0;
        foreach (var cache in _entriesByName.Values)
        {
            count += cache.UnloadWhere(unload);
        }
        return count;
    }

    public byte[]? ReadFile(string file)
    {
        if (!IsOpen)
        {
            return null;
        }

        var entry = _archive.GetEntry(file);
        return entry == null ? null : ReadAll(entry);
    }

    /// <summary>
    /// Closes the package and takes it out of the registry. With <paramref name="unloadAllLoadedObjects"/>
    /// every object it imported is marked dead; without, they stay usable (they hold their own data).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        ContentPackages.Remove(this);
        _archive.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var cache in _entriesByName.Values)
            {
                cache.KillAll();
            }
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryLength)
        {
            throw new InvalidDataException($"'{entry.FullName}' claims {entry.Length} bytes");
        }

        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
