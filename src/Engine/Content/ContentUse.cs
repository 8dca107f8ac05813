using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// Who still needs a loaded asset. Holders (the framework's asset descriptors) count their uses; what an asset
/// refers to (a template's sprites, a data asset's clips, a sprite's texture) is needed as long as the asset is.
/// <see cref="UnloadUnusedAssets"/> frees the built-in resources nothing needs, so a finished level stops
/// keeping its loose files in memory; an open package keeps what it imported until it closes. Main thread only.
/// </summary>
public static class ContentUse
{
    private static readonly Dictionary<object, int> s_holds = new(ReferenceEqualityComparer.Instance);
    private static readonly ConditionalWeakTable<object, object[]> s_references = new();

    /// <summary>One more use of <paramref name="asset"/>.</summary>
    public static void Hold(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        s_holds[asset] = s_holds.GetValueOrDefault(asset) + 1;
    }

    /// <summary>One use less; ignored for an asset nobody holds.</summary>
    public static void Drop(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!s_holds.TryGetValue(asset, out int count))
        {
            return;
        }

        if (count <= 1)
        {
            s_holds.Remove(asset);
        }
        else
        {
            s_holds[asset] = count - 1;
        }
    }

    public static int HoldCount(object asset) => s_holds.GetValueOrDefault(asset);

    /// <summary>
    /// Unloads every built-in resource that no holder needs, directly or through what it refers to. Returns how
    /// many were unloaded; a later load reads them again.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var used = UsedSet();
        int unloaded = BuiltinResources.UnloadWhere(obj => !used.Contains(obj));
        // Holders of assets that died with their package are gone too.
        foreach (var dead in s_holds.Keys.Where(k => !ContentAsset.IsAliveObject(k)).ToList())
        {
            s_holds.Remove(dead);
        }
        return unloaded;
    }

    /// <summary>Unloads every loaded sprite atlas whose name contains <paramref name="nameContains"/>, needed or not.</summary>
    public static int UnloadLoadedAtlases(string nameContains)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameContains);
        bool Matches(object obj) => obj is SpriteAtlas atlas && atlas.Name.Contains(nameContains, StringComparison.Ordinal);
        int unloaded = BuiltinResources.UnloadWhere(Matches);
        foreach (var package in ContentPackages.Open.ToList())
        {
            unloaded += package.UnloadWhere(Matches);
        }
        return unloaded;
    }

    /// <summary>Remembers what an asset refers to, found while it was imported.</summary>
    internal static void RecordReferences(object asset, List<object> references)
    {
        if (references.Count > 0)
        {
            s_references.AddOrUpdate(asset, references.ToArray());
        }
    }

    private static HashSet<object> UsedSet()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>(s_holds.Keys);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            if (!used.Add(obj))
            {
                continue;
            }

            if (obj is Render.Sprite sprite)
            {
                pending.Push(sprite.Texture);
            }

            if (s_references.TryGetValue(obj, out var refs))
            {
                foreach (var r in refs)
                {
                    pending.Push(r);
                }
            }
        }
        return used;
    }
}
