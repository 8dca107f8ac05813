using System.Text.Json;

namespace Engine.Content;

/// <summary>What an importer sees of the entry it reads.</summary>
public sealed class ImportContext
{
    private static readonly JsonElement s_emptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public ImportContext(IContentSource source, PackageEntry entry)
    {
        Source = source;
        Entry = entry;
    }

    public IContentSource Source { get; }
    public PackageEntry Entry { get; }

    public byte[] ReadBytes() =>
        Source.ReadFile(Entry.File) ?? throw new InvalidDataException($"file '{Entry.File}' is missing from '{Source.Name}'");

    public string ReadText() => TextAsset.Decode(ReadBytes());

    /// <summary>The importer settings of the entry, or an empty object.</summary>
    public JsonElement Settings => Entry.Import ?? s_emptyObject;

    /// <summary>
    /// A referenced asset: this source first, then every open package, then the built-in resources.
    /// Null when nobody has it (the reference reads as missing, as a deleted asset would).
    /// </summary>
    public object? Resolve(string name, Type type)
    {
        var resolved = ResolveUnrecorded(name, type);
        if (resolved != null)
        {
            Resolved.Add(resolved);
        }
        return resolved;
    }

    /// <summary>Every asset <see cref="Resolve"/> found: what the imported asset refers to.</summary>
    internal List<object> Resolved { get; } = [];

    private object? ResolveUnrecorded(string name, Type type)
    {
        var found = Find(name, type);
        if (found != null || !typeof(Render.Sprite).IsAssignableFrom(type))
        {
            return found;
        }
        // A sprite of an "Atlas" folder lives in the folder's atlas, under its file name.
        const string prefix = "Assets/" + ContentNames.MediaFolder + "/";
        var hasPrefix = name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
        var mediaPath = hasPrefix ? name[prefix.Length..] : name;
        var slash = mediaPath.LastIndexOf('/');
        if (slash <= 0 || !ContentFileRules.IsAtlasFolder(mediaPath[..slash]))
        {
            return null;
        }

        var atlasPath = ContentFileRules.AtlasPathOfFolder(mediaPath[..slash]);
        var atlas = Find(hasPrefix ? prefix + atlasPath : atlasPath, typeof(SpriteAtlas)) as SpriteAtlas;
        return atlas?.GetSprite(Path.GetFileNameWithoutExtension(name));
    }

    private object? Find(string name, Type type)
    {
        var found = Source.Load(name, type) ?? ContentPackages.FindLoaded(name, type, Source);
        if (found != null)
        {
            return found;
        }

        const string prefix = "Assets/" + ContentNames.MediaFolder + "/";
        return name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? BuiltinResources.Load(name[prefix.Length..], type) : null;
    }
}
