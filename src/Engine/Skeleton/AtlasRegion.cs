using System.Numerics;

namespace Engine.Skeleton;

/// <summary>
/// A named rectangle of an atlas page. <see cref="X"/>, <see cref="Y"/> are page pixels from the top-left corner;
/// <see cref="Width"/>, <see cref="Height"/> the size of the packed image upright. A <see cref="Rotate"/>d region
/// is stored turned 90° clockwise, so it covers Height × Width pixels of the page. Trimmed images keep their
/// original size and the offset of the packed part from the original's lower-left corner.
/// </summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height, bool rotate = false)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int pageWidth = rotate ? height : width, pageHeight = rotate ? width : height;
        if (x < 0 || y < 0 || x + pageWidth > page.Texture.Width || y + pageHeight > page.Texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"region '{name}' ({x},{y} {pageWidth}x{pageHeight}) does not fit page '{page.Name}'");
        }

        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Rotate = rotate;
        OriginalWidth = width;
        OriginalHeight = height;
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Rotate { get; }
    public float OffsetX { get; init; }
    public float OffsetY { get; init; }
    public int OriginalWidth { get; init; }
    public int OriginalHeight { get; init; }

    /// <summary>Texture coordinates of the packed image's lower-left, lower-right, upper-right and upper-left corners.</summary>
    public void GetCornerUvs(Span<Vector2> uvs)
    {
        float pw = Page.Texture.Width, ph = Page.Texture.Height;
        float u = X / pw, v = Y / ph;
        float u2 = (X + (Rotate ? Height : Width)) / pw, v2 = (Y + (Rotate ? Width : Height)) / ph;
        // v grows downwards from the first (top) row.
        if (!Rotate)
        {
            uvs[0] = new Vector2(u, v2);
            uvs[1] = new Vector2(u2, v2);
            uvs[2] = new Vector2(u2, v);
            uvs[3] = new Vector2(u, v);
        }
        else
        {
            // Turned clockwise: the image's left edge lies along the page rectangle's top.
            uvs[0] = new Vector2(u, v);
            uvs[1] = new Vector2(u, v2);
            uvs[2] = new Vector2(u2, v2);
            uvs[3] = new Vector2(u2, v);
        }
    }

    /// <summary>Page pixel holding pixel (<paramref name="cx"/>, <paramref name="cy"/>) of the upright image, top row 0.</summary>
    public (int X, int Y) PagePixel(int cx, int cy) => Rotate ? (X + Height - 1 - cy, Y + cx) : (X + cx, Y + cy);
}
