using Engine.Render;
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

public class FontAtlasTests
{
    [Theory]
    [InlineData('A', 0)]
    [InlineData('g', 0)]
    [InlineData('中', 1)]
    [InlineData('，', 1)]
    public void Glyph_RasterisesWithSaneMetrics(char c, int expectedFace)
    {
        using var font = TestFonts.LatinThenCjk();
        var atlas = font.GetAtlas(32);
        var g = atlas.GetGlyph(c);

        Assert.False(g.IsMissing);
        Assert.Equal(expectedFace, g.FaceIndex);
        Assert.True(g.HasBitmap);
        Assert.InRange(g.Advance, 8f, 40f);
        Assert.InRange(g.Width, 3, 40);
        Assert.InRange(g.Height, 3, 42);
        Assert.InRange(g.MaxY, -2, 36);
        Assert.Same(atlas.Pages[g.Page], g.Texture);
        var tex = g.Texture!;
        Assert.Equal(g.AtlasX / (float)tex.Width, g.Uv.U0, 5);
        Assert.Equal((g.AtlasY + g.Height) / (float)tex.Height, g.Uv.V1, 5);

        int covered = 0;
        for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
        {
            for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
            {
                var p = tex.GetPixel(x, y);
                // White premultiplied by coverage.
                Assert.True(p.R == p.A && p.G == p.A && p.B == p.A);
                if (p.A > 128)
                {
                    covered++;
                }
            }
        }

        Assert.True(covered >= 10, $"only {covered} covered pixels");
    }

    [Fact]
    public void LatinGlyphs_SitOnTheBaseline()
    {
        using var font = TestFonts.LatinThenCjk();
        var atlas = font.GetAtlas(40);
        var a = atlas.GetGlyph('A');
        var g = atlas.GetGlyph('g');
        var space = atlas.GetGlyph(' ');

        Assert.InRange(a.MinY, -2, 1);          // 'A' rests on the baseline (one pixel of margin)
        Assert.True(g.MinY < -5, "descender below the baseline");
        Assert.InRange(a.MaxY, 25, 34);         // cap height of DejaVu is ~0.73 em
        Assert.False(space.HasBitmap);
        Assert.Equal(-1, space.Page);
        Assert.InRange(space.Advance, 8f, 16f);
    }

    [Fact]
    public void LineMetrics_ComeFromThePrimaryFace()
    {
        using var font = TestFonts.LatinThenCjk();
        var atlas = font.GetAtlas(20);
        Assert.InRange(atlas.Ascent, 14f, 24f);
        Assert.InRange(atlas.Descent, 3f, 8f);
        Assert.True(atlas.LineHeight >= atlas.Ascent + atlas.Descent);
        Assert.True(font.GetAtlas(40).Ascent > atlas.Ascent * 1.8f);
    }

    [Fact]
    public void Kerning_AdjustsKnownPairsOfOneFace()
    {
        using var font = TestFonts.LatinThenCjk();
        var atlas = font.GetAtlas(48);
        var a = atlas.GetGlyph('A');
        var v = atlas.GetGlyph('V');
        var zh = atlas.GetGlyph('中');
        Assert.True(atlas.GetKerning(a, v) < 0f, $"AV kerning {atlas.GetKerning(a, v)}");
        Assert.Equal(0f, atlas.GetKerning(a, zh));
    }

    [Fact]
    public void Fallback_UsesTheFirstFaceThatHasTheCharacter()
    {
        var latin = TestFonts.Load(TestFonts.LatinPath);
        var cjk = TestFonts.Load(TestFonts.CjkPath);
        Assert.False(latin.HasGlyph('中'));

        using var latinFirst = new Font("LatinFirst", [latin, cjk]);
        using var cjkFirst = new Font("CjkFirst", [cjk, latin]);
        Assert.Equal(0, latinFirst.FindFace('A'));
        Assert.Equal(1, latinFirst.FindFace('中'));
        Assert.Equal(0, cjkFirst.FindFace('中'));

        var atlas = latinFirst.GetAtlas(24);
        var zh = atlas.GetGlyph('中');
        Assert.True(atlas.TryGetGlyph('中', out _));
        Assert.Equal(1, zh.FaceIndex);
        Assert.True(zh.HasBitmap);
    }

    [Fact]
    public void MissingCharacter_DrawsTheFirstFacesBoxAndReportsIt()
    {
        using var font = new Font("LatinOnly", [TestFonts.Load(TestFonts.LatinPath)]);
        var atlas = font.GetAtlas(24);
        Assert.False(font.HasGlyph('中'));
        Assert.False(atlas.TryGetGlyph('中', out var box));
        Assert.True(box.IsMissing);
        Assert.Equal(0, box.GlyphId);
        Assert.True(box.HasBitmap, "the missing-glyph box is visible");
        Assert.True(box.Advance > 0f);
    }

    [Fact]
    public void Growth_KeepsEarlierGlyphsValidAndRaisesRebuilt()
    {
        using var font = TestFonts.LatinThenCjk("Growing");
        font.InitialPageSize = 64;
        font.MaxPageSize = 128;
        var atlas = font.GetAtlas(24);
        int rebuilt = 0, fontRebuilt = 0;
        atlas.TextureRebuilt += _ => rebuilt++;
        font.TextureRebuilt += a => { Assert.Same(atlas, a); fontRebuilt++; };

        var first = atlas.GetGlyph('中');
        var firstPixels = CopyBitmap(first);
        const string more = "一二三四五六七八九十百千万亿年月日时分秒上下左右前后东西南北春夏秋冬";
        foreach (char c in more)
        {
            atlas.GetGlyph(c);
        }

        Assert.True(rebuilt >= 1, "the first page grew");
        Assert.Equal(rebuilt, fontRebuilt);
        Assert.True(atlas.Pages.Count >= 2, "a page was added once the first reached its maximum size");
        Assert.Equal(128, atlas.Pages[0].Width);

        var again = atlas.GetGlyph('中');
        Assert.Equal(first.AtlasX, again.AtlasX);
        Assert.Equal(first.AtlasY, again.AtlasY);
        Assert.Same(first.Texture, again.Texture);
        Assert.Equal(again.AtlasX / 128f, again.Uv.U0, 5);
        Assert.Equal((again.AtlasY + again.Height) / 128f, again.Uv.V1, 5);
        Assert.Equal(firstPixels, CopyBitmap(again));

        // Every glyph still owns its own pixels: no two bitmaps (with padding) overlap.
        var glyphs = new List<GlyphInfo>();
        foreach (char c in more)
        {
            glyphs.Add(atlas.GetGlyph(c));
        }

        glyphs.Add(again);
        for (int i = 0; i < glyphs.Count; i++)
        {
            for (int j = i + 1; j < glyphs.Count; j++)
            {
                var a = glyphs[i];
                var b = glyphs[j];
                if (a.Page != b.Page)
                {
                    continue;
                }

                bool apart = a.AtlasX + a.Width + FontAtlas.Padding <= b.AtlasX || b.AtlasX + b.Width + FontAtlas.Padding <= a.AtlasX
                    || a.AtlasY + a.Height + FontAtlas.Padding <= b.AtlasY || b.AtlasY + b.Height + FontAtlas.Padding <= a.AtlasY;
                Assert.True(apart, $"glyphs {(char)a.Codepoint} and {(char)b.Codepoint} overlap");
            }
        }
    }

    private static Color32[] CopyBitmap(GlyphInfo g)
    {
        var pixels = new Color32[g.Width * g.Height];
        for (int y = 0; y < g.Height; y++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                pixels[y * g.Width + x] = g.Texture!.GetPixel(g.AtlasX + x, g.AtlasY + y);
            }
        }

        return pixels;
    }

    [Fact]
    public void NewGlyphs_MarkTheirPageDirtyOncePerApply()
    {
        using var font = TestFonts.LatinThenCjk("Dirty");
        var atlas = font.GetAtlas(18);
        var page = atlas.Pages[0];
        int version = page.Version;

        atlas.RequestCharacters("The quick brown fox 中文");
        Assert.Equal(version, page.Version);
        Assert.True(atlas.HasPendingChanges);

        FontAtlas.ApplyPendingChanges();
        Assert.Equal(version + 1, page.Version);
        Assert.False(atlas.HasPendingChanges);

        atlas.RequestCharacters("The quick"); // all known: nothing to upload
        FontAtlas.ApplyPendingChanges();
        atlas.ApplyChanges();
        Assert.Equal(version + 1, page.Version);

        atlas.GetGlyph('Z');
        atlas.ApplyChanges();
        Assert.Equal(version + 2, page.Version);
    }

    [Fact]
    public void KnownGlyphLookups_AllocateNothing()
    {
        using var font = TestFonts.LatinThenCjk("Lookups");
        var atlas = font.GetAtlas(22);
        const string text = "Hello, 世界! 中文 AV";
        atlas.RequestCharacters(text);
        var a = atlas.GetGlyph('A');
        var v = atlas.GetGlyph('V');
        atlas.GetKerning(a, v);
        font.FindFace('中');

        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int round = 0; round < 100; round++)
        {
            foreach (char c in text)
            {
                sum += atlas.GetGlyph(c).Advance;
            }

            sum += atlas.GetKerning(a, v);
            sum += font.FindFace('中');
            sum += font.GetAtlas(22).LineHeight;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    [Theory]
    [InlineData(FontStyle.Bold)]
    [InlineData(FontStyle.Italic)]
    public void SynthesisedStyles_GetTheirOwnAtlasAndDifferentInk(FontStyle style)
    {
        using var font = TestFonts.LatinThenCjk("Styles");
        var normal = font.GetAtlas(32);
        var styled = font.GetAtlas(32, style);
        Assert.NotSame(normal, styled);
        Assert.Same(styled, font.GetAtlas(32, style));
        var n = normal.GetGlyph('l');
        var s = styled.GetGlyph('l');
        Assert.True(s.Width > n.Width, $"{style}: {s.Width} <= {n.Width}");
    }

    [Fact]
    public void GlyphLargerThanAPage_IsBlankButKeepsItsAdvance()
    {
        using var font = TestFonts.LatinThenCjk("TooSmall");
        font.InitialPageSize = 32;
        font.MaxPageSize = 32;
        var atlas = font.GetAtlas(64);
        var big = atlas.GetGlyph('W');
        Assert.False(big.HasBitmap);
        Assert.True(big.Advance > 40f);
        Assert.True(atlas.GetGlyph('.').HasBitmap, "small glyphs still fit");
    }
}
