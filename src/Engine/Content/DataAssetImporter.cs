using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>JSON data assets: "$type" picks the class, the other members fill its fields and properties.</summary>
internal sealed class DataAssetImporter : IContentImporter
{
    /// <summary>Fields are data too (the framework's assets keep their state in fields); unknown members are skipped.</summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new AssetReferenceConverter() },
    };

    public Type OutputType => typeof(DataAsset);

    public object Import(ImportContext context)
    {
        var bytes = context.ReadBytes();
        return Read(bytes, context);
    }

    internal static DataAsset Read(ReadOnlySpan<byte> json, ImportContext context)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("$type", out var typeTag) || typeTag.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"data asset '{context.Entry.Name}' has no \"$type\"");
        }

        var typeName = typeTag.GetString()!;
        var type = DataAssetTypes.Find(typeName) ?? throw new InvalidDataException($"data asset '{context.Entry.Name}' names unknown type '{typeName}'");
        var previous = AssetReferenceConverter.Current;
        AssetReferenceConverter.Current = context;
        try
        {
            var asset = (DataAsset?)root.Deserialize(type, Options) ?? throw new InvalidDataException($"data asset '{context.Entry.Name}' is null");
            asset.OnLoaded();
            return asset;
        }
        finally
        {
            AssetReferenceConverter.Current = previous;
        }
    }
}
