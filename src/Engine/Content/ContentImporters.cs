using System.Collections.Concurrent;

namespace Engine.Content;

/// <summary>
/// Importers by type name. Content registers its own kinds; the subsystems whose types content cannot know
/// (skeletons, sound clips) add theirs when the engine loads (see <c>EngineModule</c>).
/// </summary>
public static class ContentImporters
{
    private static readonly ConcurrentDictionary<string, IContentImporter> s_importers = new(StringComparer.Ordinal);

    public const string Text = "Text";
    public const string Texture = "Texture";
    public const string Sprite = "Sprite";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string AudioClip = "AudioClip";
    public const string Font = "Font";
    public const string Data = "Data";
    public const string Template = "Template";
    public const string Manifest = "Manifest";

    static ContentImporters()
    {
        Register(Text, new TextImporter());
        Register(Texture, new TextureImporter());
        Register(Sprite, new SpriteImporter());
        Register(SpriteAtlas, new SpriteAtlasImporter());
        Register(Font, new FontImporter());
        Register(Data, new DataAssetImporter());
        Register(Template, new TemplateImporter());
        Register(Manifest, new ManifestImporter());
    }

    public static void Register(string typeName, IContentImporter importer)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(importer);
        s_importers[typeName] = importer;
    }

    public static IContentImporter? Find(string typeName) =>
        s_importers.TryGetValue(typeName, out var importer) ? importer : null;

    /// <summary>
    /// Whether an entry of this importer can satisfy a request for the type: its output is a subtype of
    /// the request, or the request narrows it (a Setting from a Data entry; checked again on the object).
    /// A scene-node request is served by a template.
    /// </summary>
    public static bool CanServe(IContentImporter importer, Type? requested)
    {
        if (requested == null)
        {
            return true;
        }

        requested = Normalize(requested);
        return requested.IsAssignableFrom(importer.OutputType) || importer.OutputType.IsAssignableFrom(requested);
    }

    /// <summary>A request for a scene node is a request for the template it is made from.</summary>
    public static Type Normalize(Type requested) => requested == typeof(Scene.Node) ? typeof(Template) : requested;
}
