using Engine.Render;

namespace Game;

/// <summary>Names a texture in the expression that makes it.</summary>
internal static class TextureNaming
{
    public static Texture Named(this Texture texture, string name)
    {
        texture.Name = name;
        return texture;
    }
}
