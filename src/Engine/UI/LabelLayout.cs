using System.Numerics;
using System.Text;
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Lays out a label's styled characters in canvas units: glyphs come from atlases at pixel size × canvas scale
/// (so text is sharp on the screen) and are scaled back. Lines break at '\n', and when wrapping after spaces or
/// between CJK characters; a word wider than the line is split. Every character gets an entry (spaces too) so
/// a caret can be placed. Buffers are reused.
/// </summary>
internal sealed class LabelLayout
{
    private Glyph[] _glyphs = new Glyph[64];
    private Line[] _lines = new Line[8];

    public struct Glyph
    {
        public GlyphInfo Info;
        public float X;
        public float Advance;
        public float UnitsPerPixel;
        public int Line;
        public int CharIndex;
        public Color32 Color;
        public bool HasColor;
        public bool IsNewline;
        public bool IsQuad;
    }

    public struct Line
    {
        public int First;
        public int Count;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
        public float X;
        public float Baseline;
    }

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<Glyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>Width of the widest line and height of all lines, canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Measures and breaks; <paramref name="sizeScale"/> multiplies every character's size (best fit).</summary>
    public void Layout(RichTextParser text, Font font, float sizeScale, float canvasScale, float maxWidth, float lineSpacing, int defaultSize)
    {
        GlyphCount = 0;
        LineCount = 0;
        var chars = text.Chars;
        var styles = text.Styles;
        float penX = 0f, inkEnd = 0f;
        int lineFirst = 0;
        int breakGlyph = -1;
        float breakPen = 0f, breakInk = 0f;
        int previous = -1;
        if (maxWidth <= 0f)
        {
            maxWidth = float.PositiveInfinity;
        }

        for (int i = 0; i < chars.Length;)
        {
            Rune.DecodeFromUtf16(chars[i..], out var rune, out int used);
            int c = rune.Value, charIndex = i;
            var style = styles[i];
            i += used;
            if (c == '\n')
            {
                AddGlyph(default, penX, 0f, 1f, charIndex, style);
                _glyphs[GlyphCount - 1].IsNewline = true;
                AddLine(lineFirst, GlyphCount, inkEnd);
                lineFirst = GlyphCount;
                penX = inkEnd = 0f;
                breakGlyph = -1;
                previous = -1;
                continue;
            }
            if (c < 0x20 && c != '\t')
            {
                continue;
            }

            int pixelSize = PixelSize(style.Size, sizeScale, canvasScale);
            var atlas = font.GetAtlas(pixelSize, style.Style);
            float ups = UnitsPerPixel(style.Size, sizeScale, pixelSize);
            // A picture cell has no glyph, only its width; a line may break on either side of it.
            bool quad = style.QuadWidth > 0f;
            bool space = !quad && (c == ' ' || c == '\t' || c == 0x3000 || c == 0xA0 || c == 0x200B);
            var info = quad ? default : c == '\t' ? atlas.GetGlyph(' ') : atlas.GetGlyph(c);
            float advance = quad ? style.Size * sizeScale * style.QuadWidth : info.Advance * ups * (c == '\t' ? 4f : 1f);
            if (c == 0x200B)
            {
                advance = 0f;
            }

            if (!space)
            {
                if (GlyphCount > lineFirst && (quad || CanBreakBetween(previous, c) || previous < 0 && IsAfterQuad(lineFirst)))
                {
                    breakGlyph = GlyphCount;
                    breakPen = penX;
                    breakInk = inkEnd;
                }
                while (GlyphCount > lineFirst && penX + advance > maxWidth + 0.01f)
                {
                    if (breakGlyph < 0 || breakGlyph <= lineFirst)
                    {
                        breakGlyph = GlyphCount;
                        breakPen = penX;
                        breakInk = inkEnd;
                    }
                    AddLine(lineFirst, breakGlyph, breakInk);
                    for (int g = breakGlyph; g < GlyphCount; g++)
                    {
                        _glyphs[g].X -= breakPen;
                    }

                    penX -= breakPen;
                    inkEnd -= breakPen;
                    lineFirst = breakGlyph;
                    breakGlyph = -1;
                }
                AddGlyph(info, penX, advance, ups, charIndex, style);
                penX += advance;
                inkEnd = penX;
            }
            else
            {
                AddGlyph(info.HasBitmap ? default : info, penX, advance, ups, charIndex, style);
                penX += advance;
            }
            previous = quad ? -1 : c;
        }
        AddLine(lineFirst, GlyphCount, inkEnd);

        // Line metrics from the largest characters on each line (an empty line uses the default size).
        float width = 0f, height = 0f;
        int defaultPixel = PixelSize(defaultSize, sizeScale, canvasScale);
        var defaultAtlas = font.GetAtlas(defaultPixel);
        float defaultUps = UnitsPerPixel(defaultSize, sizeScale, defaultPixel);
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref _lines[l];
            float ascent = 0f, descent = 0f, lineHeight = 0f;
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                ref readonly var glyph = ref _glyphs[g];
                if (glyph.UnitsPerPixel <= 0f)
                {
                    continue;
                }

                var style = styles[glyph.CharIndex];
                int px = PixelSize(style.Size, sizeScale, canvasScale);
                var atlas = font.GetAtlas(px, style.Style);
                ascent = MathF.Max(ascent, atlas.Ascent * glyph.UnitsPerPixel);
                descent = MathF.Max(descent, atlas.Descent * glyph.UnitsPerPixel);
                lineHeight = MathF.Max(lineHeight, atlas.LineHeight * glyph.UnitsPerPixel);
            }
            if (lineHeight == 0f)
            {
                ascent = defaultAtlas.Ascent * defaultUps;
                descent = defaultAtlas.Descent * defaultUps;
                lineHeight = defaultAtlas.LineHeight * defaultUps;
            }
            line.Ascent = ascent;
            line.Descent = descent;
            line.Height = lineHeight;
            width = MathF.Max(width, line.Width);
            height += l == LineCount - 1 ? ascent + descent : lineHeight * lineSpacing;
        }
        Size = new Vector2(width, height);
    }

    /// <summary>Places the lines inside a rect by alignment (0 left/top, 0.5 centre, 1 right/bottom); returns lines kept.</summary>
    public int Place(Rect rect, float alignX, float alignY, float lineSpacing, bool truncate)
    {
        float top = rect.YMax - (rect.Height - Size.Y) * alignY;
        float y = top;
        int kept = LineCount;
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref _lines[l];
            line.X = rect.X + (rect.Width - line.Width) * alignX;
            line.Baseline = y - line.Ascent;
            if (truncate && line.Baseline - line.Descent < rect.Y - 0.5f && kept == LineCount)
            {
                kept = l;
            }

            y -= line.Height * lineSpacing;
        }
        return kept;
    }

    private static bool CanBreakBetween(int previous, int next) => previous >= 0 && LineBreakRules.CanBreakBetween(previous, next);

    // The glyph before the next one is a picture cell (its style says so): text may start a new line after it.
    private bool IsAfterQuad(int lineFirst) => GlyphCount > lineFirst && _glyphs[GlyphCount - 1].IsQuad;

    internal static int PixelSize(int size, float sizeScale, float canvasScale) =>
        Math.Clamp((int)MathF.Round(size * sizeScale * canvasScale), Font.MinPixelSize, Font.MaxPixelSize);

    private static float UnitsPerPixel(int size, float sizeScale, int pixelSize) => size * sizeScale / pixelSize;

    private void AddGlyph(in GlyphInfo info, float x, float advance, float ups, int charIndex, in RichTextParser.CharStyle style)
    {
        if (GlyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, GlyphCount * 2);
        }

        _glyphs[GlyphCount++] = new Glyph
        {
            Info = info,
            X = x,
            Advance = advance,
            UnitsPerPixel = ups,
            Line = LineCount,
            CharIndex = charIndex,
            Color = style.Color,
            HasColor = style.HasColor,
            IsQuad = style.QuadWidth > 0f,
        };
    }

    private void AddLine(int first, int end, float width)
    {
        if (LineCount == _lines.Length)
        {
            Array.Resize(ref _lines, LineCount * 2);
        }

        for (int g = first; g < end; g++)
        {
            _glyphs[g].Line = LineCount;
        }

        _lines[LineCount++] = new Line { First = first, Count = end - first, Width = width };
    }
}
