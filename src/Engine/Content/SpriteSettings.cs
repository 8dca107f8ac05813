using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// How a sprite cuts its texture. Also the format of the optional "{file}.import.json" next to a PNG
/// in the content source. Rect is in pixels from the lower-left corner; null means the whole texture.
/// </summary>
public sealed class SpriteSettings
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("rect")] public int[]? Rect { get; set; }
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
    [JsonPropertyName("pixelsPerUnit")] public float? PixelsPerUnit { get; set; }
    [JsonPropertyName("filter")] public string? Filter { get; set; }
    /// <summary>SVG sources only: the drawing scale at build time (1 = the document's own size).</summary>
    [JsonPropertyName("scale")] public float? Scale { get; set; }

    public static SpriteSettings FromJson(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object ? element.Deserialize<SpriteSettings>(JsonOptions) ?? new() : new();

    public static SpriteSettings FromJson(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize<SpriteSettings>(json, JsonOptions) ?? new();

    public JsonElement ToJson() => JsonSerializer.SerializeToElement(this, JsonOptions);

    [JsonIgnore] public FilterMode FilterMode => string.Equals(Filter, "Point", StringComparison.OrdinalIgnoreCase) ? FilterMode.Point : FilterMode.Bilinear;

    public Sprite CreateSprite(Texture texture, string name)
    {
        var rect = Rect is { Length: 4 } r ? new RectInt(r[0], r[1], r[2], r[3]) : new RectInt(0, 0, texture.Width, texture.Height);
        var pivot = Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        return new Sprite(texture, rect, pivot, PixelsPerUnit ?? 100f, border) { Name = name };
    }
}
