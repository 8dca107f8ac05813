using Engine.Diagnostics;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// Loose content files read by media path from one folder: "{stream}/Resources" in a build, the
/// source "Media" folder in development. Files read as they would from a package (same importers);
/// an atlas folder without a packed atlas is packed on load, a table ".asset" with only its ".tsv" is
/// converted on load, a ".png" with only its ".svg" is drawn on load, so the source folder runs without
/// a build. Main thread only.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "Resources";

    private static readonly Source s_source = new();
    private static string? s_root;

    /// <summary>The folder read from; defaults to "Resources" in the stream folder. Setting it drops what was loaded.</summary>
    public static string Root
    {
        get => s_root ?? Path.Combine(Device.AppFolders.Stream, FolderName);
        set
        {
            Clear();
            s_root = value;
        }
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at a media path (or "Assets/Media/..." name), cached; null when there is none.</summary>
    public static object? Load(string path, Type? type)
    {
        var mediaPath = ToMediaPath(path);
        if (mediaPath == null)
        {
            return null;
        }

        return s_source.Load(mediaPath, type);
    }

    /// <summary>Marks everything loaded so far dead and forgets it.</summary>
    public static void Clear() => s_source.Clear();

    /// <summary>Unloads the loaded objects <paramref name="unload"/> picks; a later load reads them again.</summary>
    internal static int UnloadWhere(Func<object, bool> unload) => s_source.UnloadWhere(unload);

    private static string? ToMediaPath(string path)
    {
        path = path.Replace('\\', '/');
        const string prefix = "Assets/" + ContentNames.MediaFolder + "/";
        if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            path = path[prefix.Length..];
        }

        return ContentNames.IsSafeRelativePath(path) ? path : null;
    }

    private sealed class Source : IContentSource
    {
        private readonly Dictionary<string, EntryCache> _caches = new(StringComparer.Ordinal);
        private readonly Dictionary<string, byte[]> _generated = new(StringComparer.Ordinal);

        public string Name => "built-in resources";

        public object? Load(string name, Type? type)
        {
            if (!_caches.TryGetValue(name, out var cache))
            {
                try
                {
                    cache = Discover(name);
                }
                catch (InvalidDataException e)
                {
                    // A source that does not convert (a broken SVG, an empty atlas folder) reads as missing, once.
                    EngineLog.Error($"cannot import '{name}' from '{Name}': {e.Message}");
                    cache = new EntryCache();
                }
                if (cache == null)
                {
                    return null;
                }

                _caches[name] = cache;
            }
            return cache.Load(type, this);
        }

        public byte[]? ReadFile(string file)
        {
            if (_generated.TryGetValue(file, out var bytes))
            {
                return bytes;
            }

            var full = ContentNames.JoinUnder(Root, file);
            if (full == null)
            {
                return null;
            }

            if (File.Exists(full))
            {
                return File.ReadAllBytes(full);
            }
            // A PNG that only exists as its vector source (a skeleton's atlas page, say).
            if (SvgSourceOf(full) is { } svg)
            {
                bytes = ContentFileRules.ReadImagePng(svg);
                _generated[file] = bytes;
                return bytes;
            }
            return null;
        }

        private static string? SvgSourceOf(string pngFile) =>
            pngFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.ChangeExtension(pngFile, ".svg") is var svg && File.Exists(svg)
                ? svg
                : null;

        private EntryCache? Discover(string mediaPath)
        {
            var full = ContentNames.JoinUnder(Root, mediaPath);
            if (full == null)
            {
                return null;
            }

            var cache = new EntryCache();
            if (File.Exists(full))
            {
                var settings = ContentFileRules.ReadSettings(full).ToJson();
                foreach (var type in ContentFileRules.ImportersFor(mediaPath))
                {
                    cache.Add(new PackageEntry { Name = mediaPath, Type = type, File = mediaPath, Import = settings });
                }
            }
            else if (SvgSourceOf(full) is { } svg)
            {
                _generated[mediaPath] = ContentFileRules.ReadImagePng(svg);
                var settings = ContentFileRules.ReadSettings(svg).ToJson();
                foreach (var type in ContentFileRules.ImportersFor(mediaPath))
                {
                    cache.Add(new PackageEntry { Name = mediaPath, Type = type, File = mediaPath, Import = settings });
                }
            }
            else if (mediaPath.EndsWith(ContentFileRules.AtlasExtension, StringComparison.OrdinalIgnoreCase)
                     && Path.GetDirectoryName(full) is { } folder && Directory.Exists(folder)
                     && ContentFileRules.IsAtlasFolder(mediaPath[..mediaPath.LastIndexOf('/')]))
            {
                var packed = ContentFileRules.PackFolder(folder);
                var file = mediaPath + ".png";
                _generated[file] = PngCodec.Encode(packed.Width, packed.Height, packed.Pixels);
                cache.Add(new PackageEntry { Name = mediaPath, Type = ContentImporters.SpriteAtlas, File = file, Import = ContentFileRules.AtlasSettings(packed) });
            }
            else if (mediaPath.EndsWith(".asset", StringComparison.OrdinalIgnoreCase) && File.Exists(Path.ChangeExtension(full, ".tsv")))
            {
                var tsvPath = Path.ChangeExtension(full, ".tsv");
                var file = mediaPath + ".json";
                _generated[file] = TsvTable.ToJson(File.ReadAllText(tsvPath), tsvPath);
                cache.Add(new PackageEntry { Name = mediaPath, Type = ContentImporters.Data, File = file });
            }
            else if (mediaPath.EndsWith(ContentFileRules.ScriptAssetSuffix, StringComparison.OrdinalIgnoreCase)
                     && File.Exists(full[..^ContentFileRules.ScriptBytesSuffix.Length]))
            {
                // Development mode reads script sources, which are stored with ".bytes" appended when built.
                cache.Add(new PackageEntry { Name = mediaPath, Type = ContentImporters.Text, File = mediaPath[..^ContentFileRules.ScriptBytesSuffix.Length] });
            }
            return cache.Count > 0 ? cache : null;
        }

        public int UnloadWhere(Func<object, bool> unload)
        {
            int count = 0;
            foreach (var cache in _caches.Values)
            {
                count += cache.UnloadWhere(unload);
            }
            return count;
        }

        public void Clear()
        {
            foreach (var cache in _caches.Values)
            {
                cache.KillAll();
            }

            _caches.Clear();
            _generated.Clear();
        }
    }
}
