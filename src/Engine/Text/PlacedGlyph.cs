namespace Engine.Text;

/// <summary>A glyph at its pen position: <see cref="X"/> along the line, <see cref="Baseline"/> its line's baseline (pixels, y up).</summary>
public struct PlacedGlyph
{
    public GlyphInfo Glyph;
    public float X;
    public float Baseline;
    /// <summary>Index of the glyph's first UTF-16 unit in the laid out text.</summary>
    public int CharIndex;
    public int Line;
}
