using Engine.Render;

namespace Engine.Content;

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
