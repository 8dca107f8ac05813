using Engine.Content;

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

    /// <summary>Adds the skeleton kinds to the content layer: their importers and the file suffixes that name them.</summary>
    public static void Register()
    {
        ContentImporters.Register(SkeletonDataType, new SkeletonDataImporter());
        ContentImporters.Register(AtlasType, new SkeletonAtlasImporter());
        ContentFileRules.RegisterSuffix(SkeletonSuffix, SkeletonDataType);
        ContentFileRules.RegisterSuffix(AtlasSuffix, AtlasType);
    }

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
