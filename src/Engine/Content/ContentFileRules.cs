using System.Text.Json;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// Which importers read a content source file, by extension. The build tool and the built-in
/// resources (loose files) use the same table, so a file reads alike from a package and from disk.
/// </summary>
public static class ContentFileRules
{
    public const string ImportSettingsSuffix = ".import.json";
    public const string AtlasFolderName = "Atlas";
    public const string AtlasExtension = ".spriteatlas";

    /// <summary>Scripts are loaded by the name of their source plus ".bytes" ("a/b.lua" is the asset "a/b.lua.bytes").</summary>
    public const string ScriptBytesSuffix = ".bytes";
    public const string ScriptAssetSuffix = ".lua" + ScriptBytesSuffix;

    private static readonly object s_suffixLock = new();
    // Copied on write; read on every file without a lock.
    private static (string Suffix, string[] Importers)[] s_suffixes = [];

    /// <summary>
    /// Files whose names end with <paramref name="suffix"/> (".skel.json") are read by these importers, whatever their
    /// extension says; for kinds a subsystem adds. A suffix registered again takes the new importers.
    /// </summary>
    public static void RegisterSuffix(string suffix, params string[] importers)
    {
        ArgumentException.ThrowIfNullOrEmpty(suffix);
        ArgumentNullException.ThrowIfNull(importers);
        lock (s_suffixLock)
        {
            s_suffixes = [.. s_suffixes.Where(r => !string.Equals(r.Suffix, suffix, StringComparison.OrdinalIgnoreCase)), (suffix, [.. importers])];
        }
    }

    /// <summary>Importer type names for a file, main one first; empty for files content does not carry.</summary>
    public static string[] ImportersFor(string path)
    {
        if (path.EndsWith(ImportSettingsSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return [];
        }

        foreach (var (suffix, importers) in s_suffixes)
        {
            if (path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return [.. importers];
            }
        }

        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => [ContentImporters.Texture, ContentImporters.Sprite],
            ".txt" or ".lua" or ".xml" or ".json" or ".bytes" or ".csv" or ".proto" or ".pb" or ".md" => [ContentImporters.Text],
            ".asset" or ".controller" => [ContentImporters.Data],
            ".prefab" => [ContentImporters.Template],
            ".wav" or ".ogg" or ".mp3" => [ContentImporters.AudioClip],
            ".ttf" or ".otf" or ".ttc" => [ContentImporters.Font],
            AtlasExtension => [ContentImporters.SpriteAtlas],
            _ => [],
        };
    }

    /// <summary>The atlas a sprite folder "X/Atlas" packs into: "X/Atlas/X_Atlas.spriteatlas".</summary>
    public static string AtlasPathOfFolder(string folder) => folder + "/" + folder.Replace('/', '_') + AtlasExtension;

    /// <summary>True when the folder's own name is exactly "Atlas".</summary>
    public static bool IsAtlasFolder(string folder) =>
        folder == AtlasFolderName || folder.EndsWith("/" + AtlasFolderName, StringComparison.Ordinal);

    /// <summary>Packs the images of an atlas folder on disk (PNG, or SVG drawn first), each with its optional import settings.</summary>
    /// <exception cref="InvalidDataException">No images, two images of one name, or an image that does not decode.</exception>
    public static AtlasPacker.Result PackFolder(string folderOnDisk)
    {
        var inputs = new List<AtlasPacker.Input>();
        foreach (var image in ReadAtlasImages(folderOnDisk))
        {
            var pixels = PngCodec.Decode(image.Png, out int w, out int h);
            var settings = image.SettingsFile is null ? new SpriteSettings() : SpriteSettings.FromJson(File.ReadAllBytes(image.SettingsFile));
            inputs.Add(new AtlasPacker.Input(image.Name, pixels, w, h, settings));
        }
        if (inputs.Count == 0)
        {
            throw new InvalidDataException($"atlas folder {folderOnDisk} has no PNG or SVG files");
        }

        return AtlasPacker.Pack(inputs);
    }

    /// <summary>The images of an atlas folder on disk as PNG (SVG drawn first), in file name order.</summary>
    /// <exception cref="InvalidDataException">Two images make one sprite name, or an SVG does not draw.</exception>
    public static List<AtlasImage> ReadAtlasImages(string folderOnDisk)
    {
        var images = new List<AtlasImage>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.GetFiles(folderOnDisk).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!IsImageSource(file))
            {
                continue;
            }

            var name = Path.GetFileNameWithoutExtension(file);
            if (!names.Add(name))
            {
                throw new InvalidDataException($"two images make the sprite '{name}'");
            }

            var settingsFile = File.Exists(file + ImportSettingsSuffix) ? file + ImportSettingsSuffix : null;
            images.Add(new AtlasImage(name, ReadImagePng(file), settingsFile));
        }
        return images;
    }

    /// <summary>A PNG or an SVG: the sources of textures and sprites.</summary>
    public static bool IsImageSource(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>An image source as PNG bytes: a PNG as it is, an SVG drawn at the scale of its import settings.</summary>
    /// <exception cref="InvalidDataException">An SVG that does not draw.</exception>
    public static byte[] ReadImagePng(string fileOnDisk) =>
        fileOnDisk.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
            ? SvgRaster.ToPng(fileOnDisk, ReadSettings(fileOnDisk).Scale ?? 1f)
            : File.ReadAllBytes(fileOnDisk);

    /// <summary>The "{file}.import.json" next to a file, or defaults.</summary>
    public static SpriteSettings ReadSettings(string fileOnDisk)
    {
        var path = fileOnDisk + ImportSettingsSuffix;
        return File.Exists(path) ? SpriteSettings.FromJson(File.ReadAllBytes(path)) : new SpriteSettings();
    }

    /// <summary>The import settings of an atlas page: its sprites by name with their rects.</summary>
    public static JsonElement AtlasSettings(AtlasPacker.Result packed) =>
        JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["sprites"] = packed.Sprites }, SpriteSettings.JsonOptions);
}
