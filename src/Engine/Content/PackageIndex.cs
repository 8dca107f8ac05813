using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>The index of a package, stored as "package.json" at the root of its ZIP archive.</summary>
public sealed class PackageIndex
{
    public const int CurrentFormat = 1;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;

    /// <summary>The bundle name the package was built as ("media/main/ui.bundle", or the platform name).</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Bundles holding assets this package refers to; the manifest repeats them.</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];

    [JsonPropertyName("assets")] public List<PackageEntry> Assets { get; set; } = [];

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);

    public static PackageIndex Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<PackageIndex>(json, JsonOptions) ?? throw new InvalidDataException("empty package index");
}
