using Engine.Content;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// Content importers of the skeleton formats. Names inside a file (an atlas's page images, a skeleton's atlas) are
/// relative to the file's own folder and must stay inside the content.
/// </summary>
public static class SkeletonImporters
{
    public const string SkeletonDataType = "SkeletonData";
    public const string AtlasType = "SkeletonAtlas";
    public const string SkeletonSuffix = ".skel.json";
    public const string AtlasSuffix = ".atlas.json";

    /// <summary>The asset beside <paramref name="entryName"/> named by a relative name read from content.</summary>
    internal static string Sibling(string entryName, string relative)
    {
        if (!ContentNames.IsSafeRelativePath(relative))
        {
            throw new InvalidDataException($"'{entryName}' names '{relative}', which is not a usable content path");
        }

        int slash = entryName.LastIndexOf('/');
        return slash < 0 ? relative : entryName[..(slash + 1)] + relative;
    }
}

internal sealed class SkeletonAtlasImporter : IContentImporter
{
    public Type OutputType => typeof(Atlas);

    public object Import(ImportContext context)
    {
        string name = context.Entry.Name;
        return Atlas.Read(context.ReadText(), image => context.Resolve(SkeletonImporters.Sibling(name, image), typeof(Texture)) as Texture);
    }
}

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
