using Engine.Render;

namespace Engine.Content;

/// <summary>A sprite over the texture entry of the same name (or the one its settings name), shared with it.</summary>
internal sealed class SpriteImporter : IContentImporter
{
    public Type OutputType => typeof(Sprite);

    public object Import(ImportContext context)
    {
        var settings = SpriteSettings.FromJson(context.Settings);
        var textureName = context.Settings.TryGetProperty("texture", out var t) && t.GetString() is { Length: > 0 } n ? n : context.Entry.Name;
        if (context.Source.Load(textureName, typeof(Texture)) is not Texture texture)
        {
            throw new InvalidDataException($"sprite '{context.Entry.Name}' has no texture '{textureName}'");
        }

        return settings.CreateSprite(texture, TextureImporter.AssetFileName(context.Entry.Name));
    }
}
