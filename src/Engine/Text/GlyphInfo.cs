using Engine.Render;

namespace Engine.Text;

/// <summary>
/// Metrics and atlas place of one character at one pixel size. Pixel units, y up from the baseline:
/// the bitmap covers x in [BearingX, BearingX + Width] and y in [BearingY - Height, BearingY] around the pen.
/// </summary>
public readonly struct GlyphInfo
{
    internal GlyphInfo(int codepoint, int faceIndex, ushort glyphId, bool isMissing, float advance,
        int bearingX, int bearingY, int width, int height, int page, Texture? texture, int atlasX, int atlasY, GlyphUv uv)
    {
        Codepoint = codepoint;
        FaceIndex = faceIndex;
        GlyphId = glyphId;
        IsMissing = isMissing;
        Advance = advance;
        BearingX = bearingX;
        BearingY = bearingY;
        Width = width;
        Height = height;
        Page = page;
        Texture = texture;
        AtlasX = atlasX;
        AtlasY = atlasY;
        Uv = uv;
    }

    public int Codepoint { get; }
    /// <summary>Which face of the font's chain drew it.</summary>
    public int FaceIndex { get; }
    public ushort GlyphId { get; }
    /// <summary>No face has the character; the first face's missing-glyph box stands in.</summary>
    public bool IsMissing { get; }
    /// <summary>Horizontal distance to the next pen position.</summary>
    public float Advance { get; }
    /// <summary>Left edge of the bitmap relative to the pen.</summary>
    public int BearingX { get; }
    /// <summary>Top edge of the bitmap above the baseline.</summary>
    public int BearingY { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Atlas page index, -1 for glyphs with nothing to draw (spaces).</summary>
    public int Page { get; }
    /// <summary>The atlas page the glyph lives on, null for glyphs with nothing to draw.</summary>
    public Texture? Texture { get; }
    public GlyphUv Uv { get; }
    /// <summary>Top-left pixel of the bitmap on its page.</summary>
    public int AtlasX { get; }
    public int AtlasY { get; }

    public bool HasBitmap => Width > 0 && Height > 0;

    public int MinX => BearingX;
    public int MaxX => BearingX + Width;
    public int MaxY => BearingY;
    public int MinY => BearingY - Height;

    internal GlyphInfo WithUv(GlyphUv uv) =>
        new(Codepoint, FaceIndex, GlyphId, IsMissing, Advance, BearingX, BearingY, Width, Height, Page, Texture, AtlasX, AtlasY, uv);
}
