using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>The index of a package, stored as "package.json" at the root of its ZIP archive.</summary>
public sealed class PackageIndex
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;

    /// <summary>The bundle name the package was built as ("media/main/ui.bundle", or the platform name).</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Bundles holding assets this package refers to; the manifest repeats them.</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];

    [JsonPropertyName("assets")] public List<PackageEntry> Assets { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);

    public static PackageIndex Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<PackageIndex>(json, JsonOptions) ?? throw new InvalidDataException("empty package index");
}

/// <summary>One asset of a package: its name, the importer that reads it and the archive file it reads.</summary>
public sealed class PackageEntry
{
    /// <summary>Bundle-internal name, "Assets/Media/{media path}" (or "Assets/Version.asset", "assetbundlemanifest").</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Importer type name: Text, Texture, Sprite, SpriteAtlas, AudioClip, Font, Data, Template, Manifest.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";

    /// <summary>Path of the file inside the archive.</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";

    /// <summary>Names of the assets this one refers to (in this package or another).</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];

    /// <summary>Importer settings (sprite rect and pivot, atlas layout, audio format).</summary>
    [JsonPropertyName("import")] public JsonElement? Import { get; set; }
}
