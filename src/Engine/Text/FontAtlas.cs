using System.Runtime.InteropServices;
using Engine.Render;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// The glyphs of one font at one pixel size and style, rasterised on first request into RGBA pages
/// (white premultiplied by coverage, so the Normal and Text shaders both draw them). A full page first
/// doubles, which moves every UV on it and raises <see cref="TextureRebuilt"/>; at the largest size a new
/// page is added and nothing already handed out changes. New glyphs mark their page dirty once, when
/// <see cref="ApplyChanges"/> or <see cref="ApplyPendingChanges"/> runs, not once per glyph.
/// Lookups of glyphs already rasterised do not allocate. Main thread only.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Transparent pixels kept between glyphs so bilinear sampling never picks up a neighbour.</summary>
    public const int Padding = 1;

    private static readonly List<FontAtlas> s_pending = [];
    private static readonly object s_pendingLock = new();

    private readonly Dictionary<int, GlyphInfo> _glyphs = new();
    // Codepoints in insertion order, to rewrite UVs after a page grows without enumerating the dictionary.
    private readonly List<int> _codepoints = [];
    private readonly Dictionary<long, float> _kerning = new();
    private readonly List<SKFont?> _skFonts = [];
    private readonly List<AtlasPage> _pages = [];
    private readonly List<Texture> _pageTextures = [];
    private readonly int _maxPageSize;
    private SKBitmap? _scratch;
    private SKCanvas? _scratchCanvas;
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    private bool _pending;

    static FontAtlas() => DeferredTextureChanges.Register(ApplyPendingChanges);

    internal FontAtlas(Font font, int pixelSize, FontStyle style, int initialPageSize, int maxPageSize)
    {
        Font = font;
        PixelSize = pixelSize;
        Style = style;
        _maxPageSize = maxPageSize;
        InitialPageSize = initialPageSize;
        SKFont primary = GetSkFont(0);
        primary.GetFontMetrics(out var metrics);
        Ascent = -metrics.Ascent;
        Descent = metrics.Descent;
        LineHeight = Ascent + Descent + Math.Max(0f, metrics.Leading);
        AddPage(initialPageSize);
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public FontStyle Style { get; }
    public int InitialPageSize { get; }

    /// <summary>Height of the primary face above the baseline, in pixels (positive).</summary>
    public float Ascent { get; }
    /// <summary>Depth of the primary face below the baseline, in pixels (positive).</summary>
    public float Descent { get; }
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight { get; }

    public IReadOnlyList<Texture> Pages => _pageTextures;
    public int GlyphCount => _glyphs.Count;
    public bool HasPendingChanges => _pending;

    /// <summary>Counts page growths; a layout made at an older count holds stale UVs.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>A page grew: every UV on it changed. Text meshed before must be meshed again.</summary>
    public event Action<FontAtlas>? TextureRebuilt;

    /// <summary>The glyph for a codepoint, rasterised now if this is its first request. Missing characters give the first face's box glyph.</summary>
    public GlyphInfo GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        glyph = Rasterise(codepoint);
        _glyphs.Add(codepoint, glyph);
        _codepoints.Add(codepoint);
        return glyph;
    }

    /// <summary>Like <see cref="GetGlyph"/>, but false when no face of the chain has the character.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        glyph = GetGlyph(codepoint);
        return !glyph.IsMissing;
    }

    /// <summary>Rasterises every character of the text that is not in the atlas yet.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            System.Text.Rune.DecodeFromUtf16(text, out var rune, out int used);
            if (rune.Value >= 0x20)
            {
                GetGlyph(rune.Value);
            }

            text = text[used..];
        }
    }

    /// <summary>Pair adjustment in pixels to add between two glyphs drawn by the same face (0 across faces).</summary>
    public float GetKerning(in GlyphInfo left, in GlyphInfo right)
    {
        if (left.FaceIndex != right.FaceIndex || left.IsMissing || right.IsMissing)
        {
            return 0f;
        }

        long key = (long)left.FaceIndex << 32 | (long)left.GlyphId << 16 | right.GlyphId;
        if (_kerning.TryGetValue(key, out float value))
        {
            return value;
        }

        var typeface = Font.Faces[left.FaceIndex].Typeface;
        value = 0f;
        if (typeface.HasGetKerningPairAdjustments)
        {
            Span<ushort> pair = [left.GlyphId, right.GlyphId];
            Span<int> adjustment = stackalloc int[1];
            if (typeface.GetKerningPairAdjustments(pair, adjustment))
            {
                value = adjustment[0] * (float)PixelSize / typeface.UnitsPerEm;
            }
        }
        _kerning.Add(key, value);
        return value;
    }

    /// <summary>Marks every page that got new glyphs dirty, once. The frame calls <see cref="ApplyPendingChanges"/>; tools may call this.</summary>
    public void ApplyChanges()
    {
        if (!_pending)
        {
            return;
        }

        _pending = false;
        foreach (var page in _pages)
        {
            if (page.Dirty)
            {
                page.Dirty = false;
                page.Texture.MarkDirty();
            }
        }
    }

    /// <summary>Applies the changes of every atlas that rasterised glyphs since the last call. Once per frame, before drawing.</summary>
    public static void ApplyPendingChanges()
    {
        lock (s_pendingLock)
        {
            foreach (var atlas in s_pending)
            {
                atlas.ApplyChanges();
            }

            s_pending.Clear();
        }
    }

    private GlyphInfo Rasterise(int codepoint)
    {
        int faceIndex = Font.FindFace(codepoint);
        bool missing = faceIndex < 0;
        if (missing)
        {
            faceIndex = 0;
        }

        ushort glyphId = missing ? (ushort)0 : Font.Faces[faceIndex].GetGlyphId(codepoint);
        SKFont font = GetSkFont(faceIndex);

        Span<ushort> ids = [glyphId];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        float advance = widths[0];
        SKRect b = bounds[0];
        if (b.IsEmpty)
        {
            return new GlyphInfo(codepoint, faceIndex, glyphId, missing, advance, 0, 0, 0, 0, -1, null, 0, 0, default);
        }

        // One pixel of margin: antialiasing may spill past the outline's bounds.
        int left = (int)MathF.Floor(b.Left) - 1, top = (int)MathF.Floor(b.Top) - 1;
        int width = (int)MathF.Ceiling(b.Right) + 1 - left, height = (int)MathF.Ceiling(b.Bottom) + 1 - top;

        if (width + 2 * Padding > _maxPageSize || height + 2 * Padding > _maxPageSize)
        {
            Diagnostics.EngineLog.Error(
                $"Glyph U+{codepoint:X4} of {width}x{height} px does not fit an atlas page of {_maxPageSize} px (font '{Font.Name}'); drawn as blank");
            return new GlyphInfo(codepoint, faceIndex, glyphId, missing, advance, 0, 0, 0, 0, -1, null, 0, 0, default);
        }
        DrawToScratch(font, ids, width, height, -left, -top);
        var (page, x, y) = Place(width, height);
        CopyScratch(page, x, y, width, height);

        var info = new GlyphInfo(codepoint, faceIndex, glyphId, missing, advance, left, -top, width, height,
            page.Index, page.Texture, x, y, default);
        return info.WithUv(UvFor(info, page.Texture));
    }

    private void DrawToScratch(SKFont font, ReadOnlySpan<ushort> ids, int width, int height, float originX, float originY)
    {
        if (_scratch is null || _scratch.Width < width || _scratch.Height < height)
        {
            int w = Math.Max(width, _scratch?.Width ?? 0), h = Math.Max(height, _scratch?.Height ?? 0);
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        var canvas = _scratchCanvas!;
        canvas.Clear(SKColors.Transparent);
        using var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(ids), SKTextEncoding.GlyphId, font, SKPoint.Empty);
        if (blob is not null)
        {
            canvas.DrawText(blob, originX, originY, _paint);
        }

        canvas.Flush();
    }

    private void CopyScratch(AtlasPage page, int x, int y, int width, int height)
    {
        var source = _scratch!.GetPixelSpan();
        int rowBytes = _scratch.RowBytes;
        var pixels = page.Texture.Pixels;
        int stride = page.Texture.Width;
        for (int row = 0; row < height; row++)
        {
            var src = source.Slice(row * rowBytes, width);
            int dst = (y + row) * stride + x;
            for (int col = 0; col < width; col++)
            {
                byte a = src[col];
                pixels[dst + col] = new Color32(a, a, a, a);
            }
        }
        page.Dirty = true;
        if (!_pending)
        {
            _pending = true;
            lock (s_pendingLock)
            {
                s_pending.Add(this);
            }
        }
    }

    private (AtlasPage page, int x, int y) Place(int width, int height)
    {
        var page = _pages[^1];
        while (true)
        {
            if (page.TryPlace(width, height, out int x, out int y))
            {
                return (page, x, y);
            }
            // Glyphs larger than a page never get here, so a fresh page always takes the glyph in the end.
            if (page.Size < _maxPageSize)
            {
                Grow(page);
            }
            else
            {
                page = AddPage(InitialPageSize);
            }
        }
    }

    private AtlasPage AddPage(int size)
    {
        var texture = new Texture(size, size, FilterMode.Bilinear)
        {
            Name = $"Font {Font.Name} {PixelSize}px {Style} page {_pages.Count}",
        };
        var page = new AtlasPage(_pages.Count, texture);
        _pages.Add(page);
        _pageTextures.Add(texture);
        return page;
    }

    private void Grow(AtlasPage page)
    {
        var texture = page.Texture;
        int oldSize = page.Size, newSize = Math.Min(oldSize * 2, _maxPageSize);
        var old = texture.Pixels;
        texture.Resize(newSize, newSize);
        var pixels = texture.Pixels;
        for (int row = 0; row < oldSize; row++)
        {
            Array.Copy(old, row * oldSize, pixels, row * newSize, oldSize);
        }

        page.Size = newSize;

        foreach (int codepoint in _codepoints)
        {
            ref var glyph = ref CollectionsMarshal.GetValueRefOrNullRef(_glyphs, codepoint);
            if (glyph.Page == page.Index)
            {
                glyph = glyph.WithUv(UvFor(glyph, texture));
            }
        }
        RebuildCount++;
        TextureRebuilt?.Invoke(this);
        Font.RaiseTextureRebuilt(this);
    }

    private static GlyphUv UvFor(in GlyphInfo glyph, Texture texture) =>
        new((float)glyph.AtlasX / texture.Width, (float)glyph.AtlasY / texture.Height,
            (float)(glyph.AtlasX + glyph.Width) / texture.Width, (float)(glyph.AtlasY + glyph.Height) / texture.Height);

    private SKFont GetSkFont(int faceIndex)
    {
        while (_skFonts.Count <= faceIndex)
        {
            _skFonts.Add(null);
        }

        var font = _skFonts[faceIndex];
        if (font is null)
        {
            font = new SKFont(Font.Faces[faceIndex].Typeface, PixelSize)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Subpixel = false,
                Embolden = (Style & FontStyle.Bold) != 0,
                SkewX = (Style & FontStyle.Italic) != 0 ? -0.2f : 0f,
            };
            _skFonts[faceIndex] = font;
        }
        return font;
    }

    public void Dispose()
    {
        lock (s_pendingLock)
        {
            s_pending.Remove(this);
        }

        foreach (var texture in _pageTextures)
        {
            texture.Dispose();
        }

        foreach (var font in _skFonts)
        {
            font?.Dispose();
        }

        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
        _paint.Dispose();
    }

    /// <summary>A page packed in shelves: rows of glyphs of similar height, filled left to right.</summary>
    private sealed class AtlasPage(int index, Texture texture)
    {
        private readonly List<Shelf> _shelves = [];
        private int _nextShelfY = Padding;

        public int Index { get; } = index;
        public Texture Texture { get; } = texture;
        public int Size { get; set; } = texture.Width;
        public bool Dirty { get; set; }

        public bool TryPlace(int width, int height, out int x, out int y)
        {
            int best = -1;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                // A shelf much taller than the glyph would waste its height; such glyphs start their own.
                if (s.Height >= height && s.Height <= height + height / 2 + 2 && s.NextX + width + Padding <= Size
                    && (best < 0 || s.Height < _shelves[best].Height))
                {
                    best = i;
                }
            }
            if (best < 0 && _nextShelfY + height + Padding <= Size && width + 2 * Padding <= Size)
            {
                _shelves.Add(new Shelf(_nextShelfY, height, Padding));
                _nextShelfY += height + Padding;
                best = _shelves.Count - 1;
            }
            // No room for a new shelf: any shelf tall enough beats growing the page.
            for (int i = 0; best < 0 && i < _shelves.Count; i++)
            {
                if (_shelves[i].Height >= height && _shelves[i].NextX + width + Padding <= Size)
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                x = y = 0;
                return false;
            }
            var shelf = _shelves[best];
            x = shelf.NextX;
            y = shelf.Y;
            _shelves[best] = shelf with { NextX = x + width + Padding };
            return true;
        }

        private readonly record struct Shelf(int Y, int Height, int NextX);
    }
}
