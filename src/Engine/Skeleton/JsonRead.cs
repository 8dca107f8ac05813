using System.Globalization;
using System.Text.Json;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>Optional-field readers shared by the skeleton and atlas formats.</summary>
internal static class JsonRead
{
    public static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static string? String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>"rrggbbaa" or "rrggbb", straight alpha.</summary>
    public static Color ParseColor(string text)
    {
        if ((text.Length != 8 && text.Length != 6) || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            throw new InvalidDataException($"colour '{text}' is not rrggbbaa");
        }

        if (text.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return new Color((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    public static Color Color(JsonElement e, string name) => String(e, name) is { } s ? ParseColor(s) : Engine.Render.Color.White;
}
