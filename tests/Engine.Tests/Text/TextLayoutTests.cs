using System.Numerics;
using Engine.Render;
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

public sealed class TextLayoutTests : IDisposable
{
    private const int Size = 20;
    private readonly Font _font = TestFonts.LatinThenCjk();

    public void Dispose() => _font.Dispose();

    private float WidthOf(string text)
    {
        var layout = new TextLayout();
        return layout.Layout(text, new TextSettings(_font, Size)).X;
    }

    private static string[] LinesOf(TextLayout layout, string text)
    {
        var lines = new string[layout.Lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            lines[i] = text.Substring(line.FirstChar, line.CharCount).TrimEnd(' ', '\r');
        }
        return lines;
    }

    [Theory]
    // text, wrap at the width of this text (null: no wrap), expected lines
    [InlineData("hello world foo", "hello world", new[] { "hello world", "foo" })]
    [InlineData("hello world", "world", new[] { "hello", "world" })]
    [InlineData("aaa   bbb", "bbb", new[] { "aaa", "bbb" })]
    [InlineData("中文换行测试", "中文换", new[] { "中文换", "行测试" })]
    [InlineData("Hello中文ab", "Hello中", new[] { "Hello中", "文ab" })]
    [InlineData("我们go home吧", "home吧", new[] { "我们go", "home吧" })]
    [InlineData("中文，好", "中文", new[] { "中", "文，", "好" })]
    [InlineData("mmmmmmmmmm", "mmmm", new[] { "mmmm", "mmmm", "mm" })]
    [InlineData("one\ntwo\n\nthree", null, new[] { "one", "two", "", "three" })]
    [InlineData("a\r\nb", null, new[] { "a", "b" })]
    [InlineData("long line here\n短", "long line", new[] { "long line", "here", "短" })]
    [InlineData("trailing\n", null, new[] { "trailing", "" })]
    [InlineData("abc\u200Bdef", "abc", new[] { "abc\u200B", "def" })]
    [InlineData("100\u00A0km road", "100\u00A0km", new[] { "100\u00A0km", "road" })]
    public void Wrapping(string text, string? widthOf, string[] expected)
    {
        float maxWidth = widthOf is null ? 0f : WidthOf(widthOf) + 0.5f;
        var layout = new TextLayout();
        var size = layout.Layout(text, new TextSettings(_font, Size, MaxWidth: maxWidth));

        Assert.Equal(expected, LinesOf(layout, text));
        if (maxWidth > 0f)
        {
            Assert.True(size.X <= maxWidth, $"{size.X} > {maxWidth}");
        }

        float lineAdvance = MathF.Round(layout.Atlas!.LineHeight);
        Assert.Equal((expected.Length - 1) * lineAdvance + layout.Atlas.Ascent + layout.Atlas.Descent, size.Y, 3);
        foreach (var g in layout.Glyphs)
        {
            Assert.True(g.X >= 0f, "wrapped lines start at the left edge");
        }
    }

    [Fact]
    public void LineWidth_ExcludesTrailingSpacesAndMatchesAdvances()
    {
        var layout = new TextLayout();
        var atlas = _font.GetAtlas(Size);
        layout.Layout("ab  ", new TextSettings(_font, Size, Kerning: false));
        Assert.Equal(atlas.GetGlyph('a').Advance + atlas.GetGlyph('b').Advance, layout.Size.X, 3);
        Assert.Equal(2, layout.QuadCount);
    }

    [Fact]
    public void EmptyText_HasNoLinesAndNoSize()
    {
        var layout = new TextLayout();
        Assert.Equal(Vector2.Zero, layout.Layout("", new TextSettings(_font, Size)));
        Assert.Equal(0, layout.Lines.Length);
        Assert.Equal(0, layout.QuadCount);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom)]
    public void Alignment_PlacesLinesAroundTheOrigin(HorizontalAlignment h, VerticalAlignment v)
    {
        var layout = new TextLayout();
        var size = layout.Layout("wide line\nshort", new TextSettings(_font, Size, h, VerticalAlignment: v));
        var lines = layout.Lines;
        Assert.Equal(2, lines.Length);

        float expectedMinX = h switch { HorizontalAlignment.Center => -size.X / 2, HorizontalAlignment.Right => -size.X, _ => 0 };
        float expectedTop = v switch { VerticalAlignment.Middle => size.Y / 2, VerticalAlignment.Bottom => size.Y, _ => 0 };
        Assert.Equal(expectedMinX, layout.Min.X, 3);
        Assert.Equal(expectedTop - size.Y, layout.Min.Y, 3);
        foreach (var line in lines)
        {
            float start = line.X, end = line.X + line.Width;
            switch (h)
            {
                case HorizontalAlignment.Left:
                    Assert.Equal(0f, start);
                    break;
                case HorizontalAlignment.Center:
                    Assert.InRange((start + end) / 2, -0.5f, 0.5f);
                    break;
                case HorizontalAlignment.Right:
                    Assert.InRange(end, -0.5f, 0.5f);
                    break;
            }
        }
        Assert.InRange(lines[0].Baseline, expectedTop - layout.Atlas!.Ascent - 1, expectedTop - layout.Atlas.Ascent + 1);
        Assert.True(lines[1].Baseline < lines[0].Baseline);
    }

    [Fact]
    public void WriteQuads_PlacesGlyphBitmapsScaledAndTransformed()
    {
        var layout = new TextLayout();
        layout.Layout("A中", new TextSettings(_font, Size));
        var vertices = new Vertex[8];
        var indices = new int[12];
        var transform = Matrix4x4.CreateTranslation(100, 50, 0);
        int quads = layout.WriteQuads(vertices, indices, 10, transform, 0.5f, new Color32(255, 0, 0, 128));

        Assert.Equal(2, quads);
        Assert.Equal(new[] { 10, 11, 12, 12, 13, 10, 14, 15, 16, 16, 17, 14 }, indices);
        var a = layout.Glyphs[0];
        var g = a.Glyph;
        Assert.Equal(100 + (a.X + g.BearingX) * 0.5f, vertices[0].Position.X, 3);
        Assert.Equal(50 + (a.Baseline + g.BearingY) * 0.5f, vertices[0].Position.Y, 3);
        Assert.Equal(g.Width * 0.5f, vertices[1].Position.X - vertices[0].Position.X, 3);
        Assert.Equal(-g.Height * 0.5f, vertices[3].Position.Y - vertices[0].Position.Y, 3);
        Assert.Equal(new Vector2(g.Uv.U0, g.Uv.V0), vertices[0].Uv);
        Assert.Equal(new Vector2(g.Uv.U1, g.Uv.V1), vertices[2].Uv);
        Assert.Equal(new Color32(128, 0, 0, 128), vertices[0].Color); // premultiplied
        Assert.True(vertices[4].Position.X > vertices[1].Position.X - 1, "second glyph follows the first");
    }

    [Fact]
    public void WriteTo_AddsOneBatchPerPageAndMergesRepeatedDraws()
    {
        using var font = TestFonts.LatinThenCjk("TinyPages");
        font.InitialPageSize = 32;
        font.MaxPageSize = 32;
        var layout = new TextLayout();
        layout.Layout("中文字体测试", new TextSettings(font, 20));
        int pages = layout.Atlas!.Pages.Count;
        Assert.True(pages >= 2, "20 px CJK glyphs fill a 32 px page quickly");

        var list = new DrawList();
        layout.WriteTo(list, Matrix4x4.Identity, 1f, Color32.White, Material.TextDefault);
        Assert.Equal(list.BatchCount, CountPageRuns(layout));
        Assert.Equal(layout.QuadCount * 6, list.IndexCount);
        Assert.Equal(layout.QuadCount * 4, list.VertexCount);
        for (int b = 0; b < list.BatchCount; b++)
        {
            Assert.Contains(list.Batches[b].Texture, layout.Atlas.Pages);
        }

        var single = new TextLayout();
        single.Layout("AB", new TextSettings(_font, Size));
        var merged = new DrawList();
        single.WriteTo(merged, Matrix4x4.Identity, 1f, Color32.White, Material.TextDefault);
        single.WriteTo(merged, Matrix4x4.CreateTranslation(0, 40, 0), 1f, Color32.White, Material.TextDefault);
        Assert.Equal(1, merged.BatchCount);
        Assert.Equal(24, merged.Batches[0].IndexCount);
        single.WriteTo(merged, Matrix4x4.Identity, 1f, Color32.White, Material.Default);
        Assert.Equal(2, merged.BatchCount);
    }

    private static int CountPageRuns(TextLayout layout)
    {
        int runs = 0, page = -1;
        foreach (var g in layout.Glyphs)
        {
            if (!g.Glyph.HasBitmap || g.Glyph.Page == page)
            {
                continue;
            }

            page = g.Glyph.Page;
            runs++;
        }
        return runs;
    }

    [Fact]
    public void RemeshingUnchangedText_AllocatesNothing()
    {
        const string text = "Steady 状态 text, wrapped\nover lines 一二三四五六七八九十";
        var layout = new TextLayout();
        var settings = new TextSettings(_font, Size, HorizontalAlignment.Center, MaxWidth: 120f);
        var list = new DrawList();
        for (int i = 0; i < 3; i++)
        {
            list.Clear();
            layout.Layout(text, settings);
            layout.WriteTo(list, Matrix4x4.Identity, 1f, Color32.White, Material.TextDefault);
        }

        // Steady state: some window of re-meshes allocates nothing; a path that allocates does so in every window.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                list.Clear();
                layout.Layout(text, settings);
                layout.WriteTo(list, Matrix4x4.Identity, 1f, Color32.White, Material.TextDefault);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.True(list.BatchCount > 0);
    }

    [Fact]
    public void GrowthDuringLayout_LeavesNoStaleUvs()
    {
        using var font = TestFonts.LatinThenCjk("GrowsMidLayout");
        font.InitialPageSize = 64;
        font.MaxPageSize = 256;
        var layout = new TextLayout();
        const string text = "一二三四五六七八九十百千万亿年月日时分秒上下左右";
        layout.Layout(text, new TextSettings(font, 24));
        var atlas = layout.Atlas!;
        Assert.True(atlas.RebuildCount > 0);
        Assert.False(layout.IsStale);
        foreach (var placed in layout.Glyphs)
        {
            Assert.Equal(atlas.GetGlyph(placed.Glyph.Codepoint).Uv, placed.Glyph.Uv);
        }

        int before = atlas.RebuildCount;
        for (int c = 0x4E00; c < 0x4E00 + 400 && atlas.RebuildCount == before; c++)
        {
            atlas.GetGlyph(c);
        }

        Assert.True(atlas.RebuildCount > before);
        Assert.True(layout.IsStale, "a later growth outdates the layout");
    }

    [Fact]
    public void SurrogatePairsAndTabs_CountAsOneCharacterEach()
    {
        var layout = new TextLayout();
        var atlas = _font.GetAtlas(Size);
        layout.Layout("a\U0001F600b\tc", new TextSettings(_font, Size, Kerning: false));
        var glyphs = layout.Glyphs;
        Assert.Equal(4, glyphs.Length);
        Assert.Equal(0x1F600, glyphs[1].Glyph.Codepoint);
        Assert.Equal(new[] { 0, 1, 3, 5 }, new[] { glyphs[0].CharIndex, glyphs[1].CharIndex, glyphs[2].CharIndex, glyphs[3].CharIndex });
        float tab = atlas.GetGlyph(' ').Advance * 4;
        Assert.Equal(glyphs[2].X + atlas.GetGlyph('b').Advance + tab, glyphs[3].X, 3);
    }
}
