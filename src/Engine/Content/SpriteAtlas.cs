using Engine.Render;

namespace Engine.Content;

/// <summary>Named sprites that share one texture.</summary>
public sealed class SpriteAtlas : ContentAsset
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites;

    public SpriteAtlas(Texture texture, List<Sprite> sprites)
    {
        Texture = texture;
        _sprites = sprites;
        foreach (var sprite in sprites)
        {
            _byName.TryAdd(sprite.Name, sprite);
        }
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    protected override void OnUnloaded() => Texture.Dispose();
}
