using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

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
