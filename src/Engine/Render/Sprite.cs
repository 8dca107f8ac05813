using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A rectangle of a texture drawn as a quad. <see cref="Rect"/> is in texture pixels with the origin at the
/// texture's lower-left corner (y up, like the world); <see cref="Pivot"/> is normalised within the rect.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"rect {rect} does not fit a {texture.Width}x{texture.Height} texture");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; set; } = "";
    public Texture Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Lower-left corner of the quad relative to the pivot, in world units.</summary>
    public Vector2 Offset => -Pivot * Size;

    /// <summary>
    /// Texture coordinate of a point of the rect given as fractions (0,0 lower left .. 1,1 upper right).
    /// v runs downwards from the texture's first row, which is how the pixels are uploaded.
    /// </summary>
    public Vector2 GetUv(float fx, float fy) => new(
        (Rect.X + fx * Rect.Width) / Texture.Width,
        1f - (Rect.Y + fy * Rect.Height) / Texture.Height);

    public Vector2 UvMin => GetUv(0, 0);
    public Vector2 UvMax => GetUv(1, 1);
}
