using Engine.Render;

namespace Engine.Content;

internal sealed class TextureImporter : IContentImporter
{
    public Type OutputType => typeof(Texture);

    public object Import(ImportContext context)
    {
        var settings = SpriteSettings.FromJson(context.Settings);
        return Decode(context.ReadBytes(), AssetFileName(context.Entry.Name), settings.FilterMode);
    }

    internal static string AssetFileName(string name) => Path.GetFileNameWithoutExtension(name);

    internal static Texture Decode(byte[] png, string name, FilterMode filter)
    {
        var texture = Texture.FromPng(png, filter);
        texture.Name = name;
        return texture;
    }
}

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

/// <summary>An atlas: one packed PNG and the sprites cut from it, listed under "sprites" in the settings.</summary>
internal sealed class SpriteAtlasImporter : IContentImporter
{
    public Type OutputType => typeof(SpriteAtlas);

    public object Import(ImportContext context)
    {
        var s = context.Settings;
        var filter = SpriteSettings.FromJson(s).FilterMode;
        var texture = TextureImporter.Decode(context.ReadBytes(), TextureImporter.AssetFileName(context.Entry.Name), filter);
        var sprites = new List<Sprite>();
        if (s.TryGetProperty("sprites", out var list))
        {
            foreach (var item in list.EnumerateArray())
            {
                var spriteSettings = SpriteSettings.FromJson(item);
                if (string.IsNullOrEmpty(spriteSettings.Name))
                {
                    throw new InvalidDataException($"atlas '{context.Entry.Name}' has a sprite without a name");
                }

                sprites.Add(spriteSettings.CreateSprite(texture, spriteSettings.Name));
            }
        }
        return new SpriteAtlas(texture, sprites);
    }
}
