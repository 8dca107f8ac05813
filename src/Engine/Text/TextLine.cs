namespace Engine.Text;

/// <summary>One laid out line: its glyphs in <see cref="TextLayout.Glyphs"/>, the characters it covers, and its ink width.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, int FirstChar, int CharCount, float Width, float X, float Baseline);
