using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Render;

namespace Engine.Content;

/// <summary>
/// Reads fields that hold other assets, written {"$ref": "Assets/Media/...", "type": "Sprite"} (or null),
/// by resolving them through the import in progress. Writing gives the same form from <see cref="ContentAsset.Name"/>.
/// </summary>
internal sealed class AssetReferenceConverter : JsonConverterFactory
{
    [ThreadStatic] internal static ImportContext? Current;

    public override bool CanConvert(Type typeToConvert) => IsReferenceType(typeToConvert);

    internal static bool IsReferenceType(Type t) =>
        t == typeof(Sprite) || t == typeof(Texture) || (typeof(ContentAsset).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t))
        || (typeof(DataAsset).IsAssignableFrom(t) && t.IsAbstract);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            using var doc = JsonDocument.ParseValue(ref reader);
            var name = AssetReference.ReadName(doc.RootElement)
                ?? throw new JsonException($"expected an asset reference {{\"$ref\": ...}} for a {typeof(T).Name}");
            var context = Current ?? throw new JsonException("asset references resolve only while importing");
            return context.Resolve(name, typeof(T)) as T;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var name = value switch { ContentAsset a => a.Name, Sprite s => s.Name, Texture t => t.Name, _ => "" };
            AssetReference.Write(writer, name, typeof(T).Name);
        }
    }
}
