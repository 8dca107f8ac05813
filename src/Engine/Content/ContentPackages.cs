namespace Engine.Content;

/// <summary>The packages open right now, by bundle name. Main thread only.</summary>
public static class ContentPackages
{
    private static readonly Dictionary<string, ContentPackage> s_open = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyCollection<ContentPackage> Open => s_open.Values;

    public static ContentPackage? Find(string name) => s_open.GetValueOrDefault(name);

    internal static bool Add(ContentPackage package) => s_open.TryAdd(package.Name, package);

    internal static void Remove(ContentPackage package)
    {
        if (s_open.TryGetValue(package.Name, out var p) && ReferenceEquals(p, package))
        {
            s_open.Remove(package.Name);
        }
    }

    /// <summary>A loaded asset of that name from any open package other than the one asking.</summary>
    internal static object? FindLoaded(string name, Type type, IContentSource? except)
    {
        foreach (var p in s_open.Values.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            if (!ReferenceEquals(p, except) && p.Contains(name) && p.Load(name, type) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var p in s_open.Values.ToList())
        {
            p.Unload(unloadAllLoadedObjects);
        }
    }
}
