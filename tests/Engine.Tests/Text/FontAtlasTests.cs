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
        for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
        {
            var p = tex.GetPixel(x, y);
            // White premultiplied by coverage.
            Assert.True(p.R == p.A && p.G == p.A && p.B == p.A);
            if (p.A > 128) covered++;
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
}
