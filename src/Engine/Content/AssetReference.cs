using System.Text.Json;

namespace Engine.Content;

/// <summary>The JSON form of a reference to an asset: {"$ref": name, "type": type name}.</summary>
public static class AssetReference
{
    public const string RefProperty = "$ref";

    public static string? ReadName(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(RefProperty, out var r) && r.ValueKind == JsonValueKind.String
            ? r.GetString()
            : null;

    public static void Write(Utf8JsonWriter writer, string name, string typeName)
    {
        writer.WriteStartObject();
        writer.WriteString(RefProperty, name);
        writer.WriteString("type", typeName);
        writer.WriteEndObject();
    }

    /// <summary>Every referenced name in a JSON document, in document order (the build records them as dependencies).</summary>
    public static void Collect(JsonElement element, List<string> into)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (ReadName(element) is { } name)
                {
                    into.Add(name);
                    return;
                }
                foreach (var p in element.EnumerateObject())
                {
                    Collect(p.Value, into);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, into);
                }

                break;
        }
    }
}
