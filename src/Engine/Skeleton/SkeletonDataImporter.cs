using Engine.Content;

namespace Engine.Skeleton;

/// <summary>A skeleton with its atlas: the file's "atlas" (relative), or the ".atlas.json" of the same name.</summary>
internal sealed class SkeletonDataImporter : IContentImporter
{
    public Type OutputType => typeof(SkeletonData);

    public object Import(ImportContext context)
    {
        string name = context.Entry.Name;
        string json = context.ReadText();
        string atlasName;
        using (var doc = System.Text.Json.JsonDocument.Parse(json))
        {
            atlasName = doc.RootElement.TryGetProperty("atlas", out var a) && a.GetString() is { Length: > 0 } relative
                ? SkeletonImporters.Sibling(name, relative)
                : name[..^SkeletonImporters.SkeletonSuffix.Length] + SkeletonImporters.AtlasSuffix;
        }
        if (context.Resolve(atlasName, typeof(Atlas)) is not Atlas atlas)
        {
            throw new InvalidDataException($"skeleton '{name}' has no atlas '{atlasName}'");
        }

        string fileName = name[(name.LastIndexOf('/') + 1)..];
        return SkeletonJson.Read(json, atlas, fileName[..^SkeletonImporters.SkeletonSuffix.Length]);
    }
}
