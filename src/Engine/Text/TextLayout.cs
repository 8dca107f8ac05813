using System.Numerics;
using System.Text;
using Engine.Render;

namespace Engine.Text;

/// <summary>
/// Lays out a string with a font and writes one quad (4 vertices TL, TR, BR, BL and 6 indices) per glyph
/// that has a bitmap. Lines break at '\n', and with a maximum width after spaces or between CJK characters;
/// a word longer than the width is split. Layout space is pixels, y up, relative to the origin the
/// alignments describe. Keep one instance per label: its buffers are reused, so laying out and meshing
/// the same text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[64];
    private TextLine[] _lines = new TextLine[8];
    private int _glyphCount;
    private int _lineCount;

    private int _rebuildCount;

    public FontAtlas? Atlas { get; private set; }

    /// <summary>The atlas grew since this layout was made, so its UVs are out of date: lay out again.</summary>
    public bool IsStale => Atlas is not null && Atlas.RebuildCount != _rebuildCount;

    /// <summary>Glyphs in text order, spaces and line breaks excluded.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>Width of the widest line and height from the first line's ascent to the last line's descent.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Lower-left corner of the text block relative to the origin.</summary>
    public Vector2 Min { get; private set; }

    /// <summary>Glyphs that produce a quad.</summary>
    public int QuadCount { get; private set; }

    public Vector2 Layout(ReadOnlySpan<char> text, in TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings.Font);
        var atlas = settings.Font.GetAtlas(settings.PixelSize, settings.Style);
        Atlas = atlas;
        int rebuildCount = atlas.RebuildCount;
        _glyphCount = 0;
        _lineCount = 0;
        QuadCount = 0;
        float maxWidth = settings.MaxWidth > 0f ? settings.MaxWidth : float.PositiveInfinity;

        int lineFirstGlyph = 0, lineFirstChar = 0;
        float penX = 0f, inkEnd = 0f;
        // The last place on this line where it may break: the glyph that would start the next line.
        int breakGlyph = -1, breakChar = 0;
        float breakInkEnd = 0f, breakPenX = 0f;
        int previous = -1;
        GlyphInfo previousGlyph = default;

        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            int c = rune.Value, charIndex = i;
            i += used;

            if (c == '\n')
            {
                AddLine(lineFirstGlyph, _glyphCount, lineFirstChar, charIndex, inkEnd);
                lineFirstGlyph = _glyphCount;
                lineFirstChar = i;
                penX = inkEnd = 0f;
                breakGlyph = -1;
                previous = -1;
                continue;
            }
            if ((c < 0x20 && c != '\t') || c == 0x200C || c == 0x200D || c == 0xFEFF)
            {
                continue; // '\r' and other controls or joiners draw nothing
            }

            bool space = LineBreakRules.IsSpace(c);
            GlyphInfo glyph;
            float advance;
            if (c == LineBreakRules.ZeroWidthSpace)
            {
                glyph = default;
                advance = 0f;
            }
            else if (c == '\t')
            {
                glyph = atlas.GetGlyph(' ');
                advance = glyph.Advance * 4f;
            }
            else
            {
                glyph = atlas.GetGlyph(c);
                advance = glyph.Advance;
            }
            float kern = settings.Kerning && previous >= 0 && !space ? atlas.GetKerning(previousGlyph, glyph) : 0f;

            if (!space)
            {
                bool lineHasGlyphs = _glyphCount > lineFirstGlyph;
                if (lineHasGlyphs && LineBreakRules.CanBreakBetween(previous, c))
                {
                    breakGlyph = _glyphCount;
                    breakChar = charIndex;
                    breakInkEnd = inkEnd;
                    breakPenX = penX;
                }
                // Twice at most: back to the last break, then, if the rest of the word still does not fit, here.
                while (_glyphCount > lineFirstGlyph && penX + kern + advance > maxWidth)
                {
                    if (breakGlyph < 0)
                    {
                        // One word wider than the line: split it here.
                        breakGlyph = _glyphCount;
                        breakChar = charIndex;
                        breakInkEnd = inkEnd;
                        breakPenX = penX;
                    }
                    AddLine(lineFirstGlyph, breakGlyph, lineFirstChar, breakChar, breakInkEnd);
                    for (int g = breakGlyph; g < _glyphCount; g++)
                    {
                        _glyphs[g].X -= breakPenX;
                    }

                    penX -= breakPenX;
                    inkEnd -= breakPenX;
                    if (breakGlyph == _glyphCount)
                    {
                        kern = 0f;
                    }

                    lineFirstGlyph = breakGlyph;
                    lineFirstChar = breakChar;
                    breakGlyph = -1;
                }
                AddGlyph(glyph, penX + kern, charIndex);
                penX += kern + advance;
                inkEnd = penX;
            }
            else
            {
                penX += advance;
            }
            previous = c;
            previousGlyph = glyph;
        }
        if (text.Length > 0)
        {
            AddLine(lineFirstGlyph, _glyphCount, lineFirstChar, text.Length, inkEnd);
        }

        // A glyph rasterised late in the text may have grown a page under the glyphs placed before it.
        if (atlas.RebuildCount != rebuildCount)
        {
            for (int g = 0; g < _glyphCount; g++)
            {
                _glyphs[g].Glyph = atlas.GetGlyph(_glyphs[g].Glyph.Codepoint);
            }
        }
        _rebuildCount = atlas.RebuildCount;
        Place(atlas, settings);
        return Size;
    }

    private void Place(FontAtlas atlas, in TextSettings settings)
    {
        float lineAdvance = MathF.Round(atlas.LineHeight * settings.LineSpacing);
        float width = 0f;
        for (int l = 0; l < _lineCount; l++)
        {
            width = MathF.Max(width, _lines[l].Width);
        }

        float height = _lineCount == 0 ? 0f : (_lineCount - 1) * lineAdvance + atlas.Ascent + atlas.Descent;
        float top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => height * 0.5f,
            VerticalAlignment.Bottom => height,
            _ => 0f,
        };
        float left = settings.Alignment switch
        {
            HorizontalAlignment.Center => -width * 0.5f,
            HorizontalAlignment.Right => -width,
            _ => 0f,
        };
        Size = new Vector2(width, height);
        Min = new Vector2(left, top - height);

        // Whole pixels for line starts and baselines keep glyph bitmaps on the pixel grid at 1:1 scale.
        float firstBaseline = MathF.Round(top - atlas.Ascent);
        int quads = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float x = settings.Alignment switch
            {
                HorizontalAlignment.Center => MathF.Round(-line.Width * 0.5f),
                HorizontalAlignment.Right => MathF.Round(-line.Width),
                _ => 0f,
            };
            float baseline = firstBaseline - l * lineAdvance;
            line = line with { X = x, Baseline = baseline };
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                ref var placed = ref _glyphs[g];
                placed.X += x;
                placed.Baseline = baseline;
                placed.Line = l;
                if (placed.Glyph.HasBitmap)
                {
                    quads++;
                }
            }
        }
        QuadCount = quads;
    }

    /// <summary>
    /// Writes the quads of the last layout. Vertex positions are <paramref name="transform"/> applied to the
    /// layout position scaled by <paramref name="unitsPerPixel"/>; indices start at <paramref name="baseVertex"/>.
    /// The spans need room for 4 and 6 entries per <see cref="QuadCount"/>. Returns the number of quads written.
    /// </summary>
    public int WriteQuads(Span<Vertex> vertices, Span<int> indices, int baseVertex, in Matrix4x4 transform,
        float unitsPerPixel, Color32 color)
    {
        if (vertices.Length < QuadCount * 4 || indices.Length < QuadCount * 6)
        {
            throw new ArgumentException($"Need room for {QuadCount} quads.");
        }

        return WriteRange(0, _glyphCount, -2, vertices, indices, baseVertex, transform, unitsPerPixel, color.Premultiplied());
    }

    /// <summary>
    /// Appends the quads of the last layout to a draw list, one batch per run of glyphs on the same atlas
    /// page (merged into the list's last batch when that draws the same page, material and clip).
    /// </summary>
    public void WriteTo(DrawList list, in Matrix4x4 transform, float unitsPerPixel, Color32 color, Material material,
        RectInt? clip = null)
    {
        var premultiplied = color.Premultiplied();
        int start = 0;
        while (start < _glyphCount)
        {
            while (start < _glyphCount && !_glyphs[start].Glyph.HasBitmap)
            {
                start++;
            }

            if (start == _glyphCount)
            {
                break;
            }

            int page = _glyphs[start].Glyph.Page, end = start, quads = 0;
            for (; end < _glyphCount; end++)
            {
                ref readonly var g = ref _glyphs[end].Glyph;
                if (!g.HasBitmap)
                {
                    continue;
                }

                if (g.Page != page)
                {
                    break;
                }

                quads++;
            }
            var vertices = list.AllocVertices(quads * 4, out int baseVertex);
            var indices = list.AllocIndices(quads * 6, out int indexStart);
            WriteRange(start, end, page, vertices, indices, baseVertex, transform, unitsPerPixel, premultiplied);

            var texture = _glyphs[start].Glyph.Texture!;
            if (list.BatchCount > 0)
            {
                ref var last = ref list.LastBatch;
                if (last.Texture == texture && last.Material == material && last.Clip == clip && last.Mask is null
                    && last.IndexStart + last.IndexCount == indexStart)
                {
                    last.IndexCount += quads * 6;
                    start = end;
                    continue;
                }
            }
            list.AddBatch(new DrawBatch
            {
                Texture = texture,
                Material = material,
                IndexStart = indexStart,
                IndexCount = quads * 6,
                Clip = clip,
            });
            start = end;
        }
    }

    /// <param name="page">Only glyphs of this page, or -2 for all.</param>
    private int WriteRange(int start, int end, int page, Span<Vertex> vertices, Span<int> indices, int baseVertex,
        in Matrix4x4 transform, float scale, Color32 color)
    {
        int quad = 0;
        for (int i = start; i < end; i++)
        {
            ref readonly var placed = ref _glyphs[i];
            ref readonly var g = ref placed.Glyph;
            if (!g.HasBitmap || (page != -2 && g.Page != page))
            {
                continue;
            }

            float x0 = (placed.X + g.BearingX) * scale, x1 = x0 + g.Width * scale;
            float y0 = (placed.Baseline + g.BearingY) * scale, y1 = y0 - g.Height * scale;
            var uv = g.Uv;
            int v = quad * 4;
            vertices[v] = new Vertex(Vector3.Transform(new Vector3(x0, y0, 0f), transform), new Vector2(uv.U0, uv.V0), color);
            vertices[v + 1] = new Vertex(Vector3.Transform(new Vector3(x1, y0, 0f), transform), new Vector2(uv.U1, uv.V0), color);
            vertices[v + 2] = new Vertex(Vector3.Transform(new Vector3(x1, y1, 0f), transform), new Vector2(uv.U1, uv.V1), color);
            vertices[v + 3] = new Vertex(Vector3.Transform(new Vector3(x0, y1, 0f), transform), new Vector2(uv.U0, uv.V1), color);
            int n = quad * 6, b = baseVertex + v;
            indices[n] = b;
            indices[n + 1] = b + 1;
            indices[n + 2] = b + 2;
            indices[n + 3] = b + 2;
            indices[n + 4] = b + 3;
            indices[n + 5] = b;
            quad++;
        }
        return quad;
    }

    private void AddGlyph(in GlyphInfo glyph, float x, int charIndex)
    {
        if (_glyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }

        _glyphs[_glyphCount++] = new PlacedGlyph { Glyph = glyph, X = x, CharIndex = charIndex };
    }

    private void AddLine(int firstGlyph, int endGlyph, int firstChar, int endChar, float width)
    {
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[_lineCount++] = new TextLine(firstGlyph, endGlyph - firstGlyph, firstChar, endChar - firstChar, width, 0f, 0f);
    }
}
