using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Render;

namespace ContentBuild;

/// <summary>
/// Compiles a content source folder ("Media") into a stream folder: one package per folder that
/// holds a "bundle.json" marker (each file goes to its deepest marked folder, the rule the game
/// uses to find it), the platform-named manifest, "version.bundle", the loose built-in resources
/// and "streamVersion.txt". Same input, same bytes.
/// </summary>
public sealed class ContentBuilder
{
    public const string BundleMarker = "bundle.json";
    public const string ResourcesFolder = BuiltinResources.FolderName;
    public const string VersionBundleName = "version.bundle";
    public const string VersionAssetName = "Assets/Version.asset";
    public const string StreamVersionFile = "streamVersion.txt";

    private readonly BuildOptions _options;
    private readonly TextWriter _log;

    public ContentBuilder(BuildOptions options, TextWriter? log = null)
    {
        _options = options;
        _log = log ?? TextWriter.Null;
    }

    private sealed class BundlePlan
    {
        public required string Name;
        public readonly List<PackageEntry> Entries = [];
        public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Dependencies = new(StringComparer.Ordinal);
    }

    /// <summary>An asset as the build knows it: where it goes and what it refers to.</summary>
    private sealed record AssetInfo(string AssetName, string Bundle, string SourcePath, List<string> References);

    /// <summary>Runs the build; returns the stream-relative paths written (sorted).</summary>
    public IReadOnlyList<string> Build()
    {
        var source = Path.GetFullPath(_options.Source);
        if (!Directory.Exists(source))
        {
            throw new BuildException($"source folder not found: {source}");
        }

        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

        var bundles = ReadBundleRoots(source, files);
        string BundleOf(string mediaPath) => ContentNames.FindBundleOfMediaPath(mediaPath, bundles.ContainsKey);

        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var assets = new Dictionary<string, AssetInfo>(StringComparer.OrdinalIgnoreCase);
        var atlasFolders = new SortedSet<string>(StringComparer.Ordinal);

        void AddAsset(string assetName, string bundle, string sourcePath, List<string> refs)
        {
            if (!assets.TryAdd(assetName, new AssetInfo(assetName, bundle, sourcePath, refs)))
            {
                throw new BuildException($"{sourcePath}: asset '{assetName}' is also made from {assets[assetName].SourcePath}");
            }
        }

        foreach (var path in files)
        {
            var fileName = Path.GetFileName(path);
            if (fileName == BundleMarker || path.EndsWith(ContentFileRules.ImportSettingsSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (!ContentNames.IsSafeRelativePath(path))
            {
                throw new BuildException($"{path}: not a usable content path");
            }

            var full = Path.Combine(source, path);
            var folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            var ext = Path.GetExtension(path).ToLowerInvariant();

            if (ext is ".png" or ".svg" && ContentFileRules.IsAtlasFolder(folder))
            {
                atlasFolders.Add(folder);
                continue;
            }

            // Vector art becomes the PNG of the same name.
            var assetPath = ext switch
            {
                ".tsv" => Path.ChangeExtension(path, ".asset"),
                ".svg" => Path.ChangeExtension(path, ".png"),
                ".lua" => path + ContentFileRules.ScriptBytesSuffix,
                _ => path,
            };
            var importers = ext == ".tsv" ? [ContentImporters.Data] : ContentFileRules.ImportersFor(assetPath);
            if (importers.Length == 0)
            {
                _log.WriteLine($"skipped {path}: no importer reads this kind of file");
                continue;
            }
            var isImage = ext is ".png" or ".svg";
            var imageSettings = isImage ? ContentFileRules.ReadSettings(full) : null;
            var bytes = ext switch
            {
                ".tsv" => ConvertTable(full, path),
                ".svg" => DrawSvg(full),
                _ => File.ReadAllBytes(full),
            };
            if (isImage)
            {
                DecodePng(bytes, path);
            }

            if (importers.Contains(ContentImporters.AudioClip))
            {
                CheckAudio(bytes, path, ext);
            }

            var refs = ext is ".asset" or ".prefab" ? ReadReferences(bytes, path, ext == ".prefab") : [];
            var bundle = BundleOf(assetPath);
            var assetName = ContentNames.AssetNameOfMediaPath(assetPath);
            AddAsset(assetName, bundle, path, refs);
            if (bundle.Length == 0)
            {
                output[ResourcesFolder + "/" + assetPath] = bytes;
                if (isImage && File.Exists(full + ContentFileRules.ImportSettingsSuffix))
                {
                    output[ResourcesFolder + "/" + assetPath + ContentFileRules.ImportSettingsSuffix] = File.ReadAllBytes(full + ContentFileRules.ImportSettingsSuffix);
                }

                continue;
            }
            var plan = bundles[bundle];
            plan.Files[assetName] = bytes;
            if (imageSettings != null)
            {
                imageSettings.Scale = null;
            }

            var settings = imageSettings?.ToJson();
            foreach (var type in importers)
            {
                plan.Entries.Add(new PackageEntry { Name = assetName, Type = type, File = assetName, Import = settings, Dependencies = refs.Distinct(StringComparer.Ordinal).ToList() });
            }
        }

        foreach (var folder in atlasFolders)
        {
            var atlasPath = ContentFileRules.AtlasPathOfFolder(folder);
            var bundle = BundleOf(atlasPath);
            var assetName = ContentNames.AssetNameOfMediaPath(atlasPath);
            AddAsset(assetName, bundle, folder + "/", []);
            var images = ReadAtlasImages(Path.Combine(source, folder), folder);
            if (bundle.Length == 0)
            {
                // Loose atlases are packed when they are loaded, from the folder's own files.
                foreach (var (name, png, settingsFile) in images)
                {
                    output[ResourcesFolder + "/" + folder + "/" + name + ".png"] = png;
                    if (settingsFile != null)
                    {
                        output[ResourcesFolder + "/" + folder + "/" + name + ".png" + ContentFileRules.ImportSettingsSuffix] = File.ReadAllBytes(settingsFile);
                    }
                }
                continue;
            }
            var packed = AtlasPacker.Pack(images.Select(i =>
            {
                var pixels = DecodePng(i.Png, folder + "/" + i.Name);
                return new AtlasPacker.Input(i.Name, pixels.Pixels, pixels.Width, pixels.Height, i.SettingsFile == null ? new SpriteSettings() : SpriteSettings.FromJson(File.ReadAllBytes(i.SettingsFile)));
            }).ToList());
            var file = assetName + ".png";
            var plan = bundles[bundle];
            plan.Files[file] = PngCodec.Encode(packed.Width, packed.Height, packed.Pixels);
            plan.Entries.Add(new PackageEntry { Name = assetName, Type = ContentImporters.SpriteAtlas, File = file, Import = ContentFileRules.AtlasSettings(packed) });
        }

        ResolveReferences(assets, bundles);

        ContentManifest manifest;
        try
        {
            manifest = ContentManifest.Create(bundles.ToDictionary(b => b.Key, b => (IReadOnlyCollection<string>)b.Value.Dependencies, StringComparer.Ordinal));
        }
        catch (InvalidDataException e)
        {
            throw new BuildException(e.Message);
        }

        foreach (var plan in bundles.Values)
        {
            // Stable by name: the entries of one file keep their importer order, main asset first.
            var entries = plan.Entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
            var index = new PackageIndex { Name = plan.Name, Dependencies = [.. manifest.GetDirectDependencies(plan.Name)], Assets = entries };
            output[plan.Name] = PackageWriter.Write(index, plan.Files);
        }
        output[_options.Platform] = WriteManifestPackage(manifest);

        List<VersionRecord.Info> changes = [];
        (int Main, int Sub)? previous = null;
        if (_options.Previous != null)
        {
            previous = VersionRecord.ReadVersionOfBuild(_options.Previous);
            changes = Compare(_options.Previous, output);
        }
        var streamRecord = new VersionRecord(_options.MainVersion, _options.SubVersion,
            previous?.Main ?? _options.MainVersion, previous?.Sub ?? _options.SubVersion, []);
        output[VersionBundleName] = streamRecord.ToPackage();
        output[StreamVersionFile] = StreamVersionText(_options.MainVersion, _options.SubVersion);

        var outDir = Path.GetFullPath(_options.Out);
        var rootBundle = ContentNames.BundleNameOfFolder("");
        if (!output.ContainsKey(rootBundle) && File.Exists(Path.Combine(outDir, rootBundle)))
        {
            File.Delete(Path.Combine(outDir, rootBundle));
        }

        WriteTree(outDir, output, staleRoots: ["media", ResourcesFolder]);
        _log.WriteLine($"built {bundles.Count} packages, {output.Count} files into {_options.Out}");

        if (_options.Server != null && previous is { } prev)
        {
            WriteServerTree(prev, changes, output);
        }

        return output.Keys.ToList();
    }

    /// <summary>A sound the game could not play fails the build rather than going silent on a device.</summary>
    private static void CheckAudio(byte[] bytes, string path, string ext)
    {
        try
        {
            _ = new Engine.Audio.AudioClip(bytes, ext.TrimStart('.'));
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    /// <summary>The images of an atlas folder as PNG (SVG drawn first), by sprite name, with their settings files.</summary>
    private static List<AtlasImage> ReadAtlasImages(string folderOnDisk, string folder)
    {
        try
        {
            return ContentFileRules.ReadAtlasImages(folderOnDisk);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"{folder}: {e.Message}");
        }
    }

    private static byte[] DrawSvg(string file)
    {
        try
        {
            return ContentFileRules.ReadImagePng(file);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException(e.Message);
        }
    }

    private Dictionary<string, BundlePlan> ReadBundleRoots(string source, List<string> files)
    {
        var bundles = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        var extraDeps = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var marker in files.Where(f => Path.GetFileName(f) == BundleMarker))
        {
            var folder = marker.Contains('/') ? marker[..marker.LastIndexOf('/')] : "";
            var name = ContentNames.BundleNameOfFolder(folder);
            if (!ContentNames.IsValidBundleName(name))
            {
                throw new BuildException($"{marker}: the folder does not make a valid bundle name ('{name}')");
            }

            if (bundles.ContainsKey(name))
            {
                throw new BuildException($"{marker}: bundle '{name}' is marked twice (folder names differ only in case)");
            }

            bundles[name] = new BundlePlan { Name = name };
            extraDeps[name] = ReadMarker(Path.Combine(source, marker), marker);
        }
        foreach (var (name, deps) in extraDeps)
        {
            foreach (var dep in deps)
            {
                if (!ContentNames.IsValidBundleName(dep))
                {
                    throw new BuildException($"bundle '{name}': dependency '{dep}' is not a relative lower-case bundle name");
                }

                if (!bundles.ContainsKey(dep))
                {
                    throw new BuildException($"bundle '{name}': dependency '{dep}' is not a bundle of this build");
                }

                if (dep != name)
                {
                    bundles[name].Dependencies.Add(dep);
                }
            }
        }
        return bundles;
    }

    /// <summary>A marker is empty or a JSON object; "dependencies" lists bundles needed beyond those found through references.</summary>
    private static List<string> ReadMarker(string full, string marker)
    {
        var text = File.ReadAllText(full).Trim();
        if (text.Length == 0)
        {
            return [];
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("dependencies", out var deps))
            {
                return [];
            }

            return deps.EnumerateArray().Select(d => d.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BuildException($"{marker}: {e.Message}");
        }
    }

    /// <summary>A broken image fails the build here rather than the game later.</summary>
    private static (Color32[] Pixels, int Width, int Height) DecodePng(byte[] png, string path)
    {
        try
        {
            var pixels = PngCodec.Decode(png, out int width, out int height);
            return (pixels, width, height);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    private static byte[] ConvertTable(string full, string path)
    {
        try
        {
            return TsvTable.ToJson(File.ReadAllText(full), path);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException(e.Message);
        }
    }

    private static List<string> ReadReferences(byte[] bytes, string path, bool isTemplate)
    {
        try
        {
            if (isTemplate)
            {
                Template.Parse(bytes, context: null);
            }

            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!isTemplate && (!doc.RootElement.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String))
            {
                throw new InvalidDataException("a data asset needs a \"$type\"");
            }

            var refs = new List<string>();
            AssetReference.Collect(doc.RootElement, refs);
            return refs;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    /// <summary>Every reference must name an asset of the build; a reference into another bundle makes that bundle a dependency.</summary>
    private static void ResolveReferences(Dictionary<string, AssetInfo> assets, Dictionary<string, BundlePlan> bundles)
    {
        foreach (var asset in assets.Values.OrderBy(a => a.AssetName, StringComparer.Ordinal))
        {
            foreach (var reference in asset.References)
            {
                var target = FindReferenced(assets, reference)
                    ?? throw new BuildException($"{asset.SourcePath}: refers to '{reference}', which is not in the content");
                if (asset.Bundle.Length == 0 && target.Bundle.Length != 0)
                {
                    throw new BuildException($"{asset.SourcePath}: a built-in resource cannot refer to '{reference}' in bundle '{target.Bundle}'");
                }

                if (target.Bundle.Length != 0 && target.Bundle != asset.Bundle)
                {
                    bundles[asset.Bundle].Dependencies.Add(target.Bundle);
                }
            }
        }
    }

    /// <summary>A sprite of an atlas folder is served by the folder's atlas.</summary>
    private static AssetInfo? FindReferenced(Dictionary<string, AssetInfo> assets, string reference)
    {
        if (assets.TryGetValue(reference, out var found))
        {
            return found;
        }

        var slash = reference.LastIndexOf('/');
        const string prefix = "Assets/" + ContentNames.MediaFolder + "/";
        if (slash > prefix.Length && reference.StartsWith(prefix, StringComparison.Ordinal))
        {
            var folder = reference[prefix.Length..slash];
            if (ContentFileRules.IsAtlasFolder(folder))
            {
                return assets.GetValueOrDefault(ContentNames.AssetNameOfMediaPath(ContentFileRules.AtlasPathOfFolder(folder)));
            }
        }
        return null;
    }

    private byte[] WriteManifestPackage(ContentManifest manifest)
    {
        var index = new PackageIndex
        {
            Name = _options.Platform,
            Assets = [new PackageEntry { Name = ContentNames.ManifestAssetName, Type = ContentImporters.Manifest, File = ContentNames.ManifestAssetName }],
        };
        return PackageWriter.Write(index, new Dictionary<string, byte[]> { [ContentNames.ManifestAssetName] = manifest.ToJsonBytes() });
    }

    /// <summary>Two lines, main then sub version, UTF-8 with a byte-order mark.</summary>
    internal static byte[] StreamVersionText(int main, int sub) =>
        [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes($"{main}\n{sub}\n")];

    /// <summary>Packages and the manifest that differ from the previous build; packages it had and this one lacks are deleted.</summary>
    private List<VersionRecord.Info> Compare(string previousDir, SortedDictionary<string, byte[]> output)
    {
        var changes = new List<VersionRecord.Info>();
        bool IsUpdatable(string name) => name == _options.Platform || (name.StartsWith("media", StringComparison.Ordinal) && name.EndsWith(ContentNames.BundleSuffix, StringComparison.Ordinal));
        foreach (var (name, bytes) in output)
        {
            if (!IsUpdatable(name))
            {
                continue;
            }

            var old = Path.Combine(previousDir, name);
            if (!File.Exists(old))
            {
                changes.Add(VersionRecord.Info.Of(name, VersionRecord.New, bytes));
            }
            else if (!File.ReadAllBytes(old).AsSpan().SequenceEqual(bytes))
            {
                changes.Add(VersionRecord.Info.Of(name, VersionRecord.Modify, bytes));
            }
        }
        var previousMedia = Path.Combine(previousDir, "media");
        if (Directory.Exists(previousMedia))
        {
            foreach (var f in Directory.GetFiles(previousMedia, "*" + ContentNames.BundleSuffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(previousDir, f).Replace('\\', '/');
                if (!output.ContainsKey(name))
                {
                    changes.Add(new VersionRecord.Info(name, VersionRecord.Delete, 0, ""));
                }
            }
        }
        return changes.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
    }

    private void WriteServerTree((int Main, int Sub) previous, List<VersionRecord.Info> changes, SortedDictionary<string, byte[]> output)
    {
        if (_options.MainVersion != previous.Main || _options.SubVersion <= previous.Sub)
        {
            throw new BuildException($"a hot update goes from {previous.Main}.{previous.Sub} to the same main version and a higher sub version, not {_options.MainVersion}.{_options.SubVersion}");
        }

        var platformRoot = Path.Combine(Path.GetFullPath(_options.Server!), "QarnRes", _options.Folder, _options.Language, _options.Platform);
        for (int s = previous.Sub + 1; s < _options.SubVersion; s++)
        {
            if (!File.Exists(Path.Combine(platformRoot, $"{previous.Main}.{s}", VersionBundleName)))
            {
                throw new BuildException($"the server has no record for {previous.Main}.{s}; build the versions in between first");
            }
        }
        var tree = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var change in changes.Where(c => c.UpdateType != VersionRecord.Delete))
        {
            tree[change.Name] = output[change.Name];
        }

        tree[VersionBundleName] = new VersionRecord(_options.MainVersion, _options.SubVersion, previous.Main, previous.Sub, changes).ToPackage();
        WriteTree(Path.Combine(platformRoot, $"{_options.MainVersion}.{_options.SubVersion}"), tree, staleRoots: []);
        WriteTree(platformRoot, new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { ["Version.txt"] = Encoding.UTF8.GetBytes($"{_options.MainVersion}.{_options.SubVersion}") }, staleRoots: []);
        _log.WriteLine($"hot update {previous.Main}.{previous.Sub} -> {_options.MainVersion}.{_options.SubVersion}: {changes.Count} changes under {platformRoot}");
    }

    /// <summary>
    /// Writes files whose bytes changed (through a temporary name, so a reader never sees half a file)
    /// and removes files below the stale roots that this build no longer makes.
    /// </summary>
    private static void WriteTree(string root, SortedDictionary<string, byte[]> files, string[] staleRoots)
    {
        Directory.CreateDirectory(root);
        foreach (var (name, bytes) in files)
        {
            var full = ContentNames.JoinUnder(root, name) ?? throw new BuildException($"'{name}' would be written outside {root}");
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, full, overwrite: true);
        }
        foreach (var staleRoot in staleRoots)
        {
            var dir = Path.Combine(root, staleRoot);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                if (!files.ContainsKey(Path.GetRelativePath(root, f).Replace('\\', '/')))
                {
                    File.Delete(f);
                }
            }
            foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            {
                if (!Directory.EnumerateFileSystemEntries(d).Any())
                {
                    Directory.Delete(d);
                }
            }
        }
    }

    internal static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
