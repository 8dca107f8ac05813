using System.Numerics;
using Engine.UI;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class TextLayoutTests
{
    private const float Eps = 0.001f;

    public TextLayoutTests() => _ = new TextRig();

    private static float LineHeight(LayoutRun run, string line)
    {
        float maxY = -1e6f, minY = 1e6f;
        foreach (char c in line)
        {
            var g = run.Atlas.GetGlyph(c);
            maxY = MathF.Max(maxY, g.MaxY);
            minY = MathF.Min(minY, g.MinY);
        }
        return MathF.Max(run.Data.fontSize, maxY - minY);
    }

    [Fact]
    public void Empty_text_makes_nothing()
    {
        var run = new LayoutRun(200, 100).Run("");
        Assert.Equal(0, run.Mesh.VertexCount);
        Assert.Equal(0, run.Generator.lineCount);
        Assert.Equal(0f, run.Generator.GetPreferredWidth());
        Assert.Equal(0f, run.Generator.GetPreferredHeight());
    }

    [Fact]
    public void Unwrapped_text_stays_on_one_line_and_its_preferred_width_counts_word_spacing()
    {
        var run = new LayoutRun(5, 100);
        run.Data.horizontalOverflow = HorizontalWrapMode.Overflow;
        run.Data.wordSpacing = 3f;
        run.Run("AB");
        float a = run.Atlas.GetGlyph('A').Advance, b = run.Atlas.GetGlyph('B').Advance;
        Assert.Equal(1, run.Generator.lineCount);
        Assert.Equal(a + 3f + b, run.Generator.GetPreferredWidth(), Eps);
        Assert.Equal(2, run.QuadCount);
        Assert.Equal(a + 3f, run.PenX(1, 'B') - run.PenX(0, 'A'), Eps);
        Assert.Equal(run.Baseline(0, 'A'), run.Baseline(1, 'B'), Eps);
    }

    [Fact]
    public void Line_feed_starts_a_line_and_draws_no_quad()
    {
        var run = new LayoutRun(200, 200).Run("A\nB");
        Assert.Equal(2, run.Generator.lineCount);
        Assert.Equal(2, run.QuadCount);
        float h0 = LineHeight(run, "A"), h1 = LineHeight(run, "B");
        Assert.Equal(h0 + h1, run.Generator.GetPreferredHeight(), Eps);
        Assert.Equal(run.PenX(0, 'A'), run.PenX(1, 'B'), Eps);
        Assert.Equal(h0, run.Baseline(0, 'A') - run.Baseline(1, 'B'), Eps);
        Assert.Equal(MathF.Max(run.Atlas.GetGlyph('A').Advance, run.Atlas.GetGlyph('B').Advance), run.Generator.GetPreferredWidth(), Eps);
    }

    [Fact]
    public void Line_spacing_multiplies_the_step_between_lines()
    {
        var run = new LayoutRun(200, 400);
        run.Data.lineSpacing = 2f;
        run.Run("A\n\nB");
        float h = LineHeight(run, "A");
        Assert.Equal(3, run.Generator.lineCount);
        // Line 1 is empty: its height is the font size.
        Assert.Equal(h * 2f + run.Data.fontSize * 2f, run.Baseline(0, 'A') - run.Baseline(1, 'B') + run.Atlas.GetGlyph('A').MaxY - LineMaxY(run, 'B'), Eps);
        // Preferred height ignores line spacing.
        Assert.Equal(h + run.Data.fontSize + LineHeight(run, "B"), run.Generator.GetPreferredHeight(), Eps);
    }

    private static float LineMaxY(LayoutRun run, char c) => run.Atlas.GetGlyph(c).MaxY;

    [Fact]
    public void Rect_shorter_than_the_first_line_draws_nothing_but_measures_every_line()
    {
        var run = new LayoutRun(200, 5).Run("A\nB");
        Assert.Equal(0, run.Mesh.VertexCount);
        Assert.Equal(0, run.Generator.visibleLineCount);
        Assert.Equal(LineHeight(run, "A") + LineHeight(run, "B"), run.Generator.GetPreferredHeight(), Eps);
    }

    [Fact]
    public void Lines_below_the_rect_are_dropped()
    {
        var probe = new LayoutRun(200, 1000).Run("A");
        float h = probe.Generator.GetPreferredHeight();
        var run = new LayoutRun(200, h * 2.5f).Run("A\nB\nC\nD");
        Assert.Equal(4, run.Generator.lineCount);
        Assert.Equal(2, run.Generator.visibleLineCount);
        Assert.Equal(2, run.QuadCount);
    }

    [Fact]
    public void Missing_character_gets_the_fallback_box()
    {
        const char missing = '\u0378';
        var run = new LayoutRun(400, 100);
        Assert.True(run.Atlas.GetGlyph(missing).IsMissing);
        run.Run("A" + missing + "A");
        int s = run.Data.fontSize;
        var (tl, bl, br, _) = run.Quad(1);
        float pen = run.PenX(0, 'A') + run.Atlas.GetGlyph('A').Advance;
        float baseline = run.Baseline(0, 'A');
        Assert.Equal(pen + 1f, tl.X, Eps);
        Assert.Equal(pen + s + 1f, br.X, Eps);
        Assert.Equal(baseline, bl.Y, Eps);
        Assert.Equal(baseline + s, tl.Y, Eps);
        Assert.Equal(pen + s + 2f, run.PenX(2, 'A'), Eps);
    }

    [Fact]
    public void Every_character_but_line_feeds_is_one_quad_of_two_triangles()
    {
        var run = new LayoutRun(400, 400).Run("a b\n中,  文\U0001F600");
        // 3 + 5 + surrogate pair (2 units), no quad for the line feed.
        Assert.Equal(10, run.QuadCount);
        Assert.Equal(60, run.Mesh.IndexCount);
        var idx = run.Mesh.Indices;
        for (int q = 0; q < 10; q++)
        {
            Assert.Equal(new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }, idx.Slice(q * 6, 6).ToArray());
        }

        foreach (var v in run.Mesh.Vertices)
        {
            Assert.Equal(Engine.Render.Color32.White, v.Color);
        }
        // The second unit of the pair is an empty quad at the pen.
        var (tl, _, br, _) = run.Quad(9);
        Assert.Equal(tl, br);
    }

    [Theory]
    [InlineData("中文字符测试换行", 3.5f)]
    [InlineData("ab中文cd，！【】", 4.5f)]
    [InlineData("Hello world 你好", 5.5f)]
    public void Wrapped_lines_keep_every_glyph_inside_the_width(string text, float charsWide)
    {
        var probe = new LayoutRun(1000, 1000).Run("中");
        float width = probe.Atlas.GetGlyph('中').Advance * charsWide;
        var run = new LayoutRun(width, 1000).Run(text);
        Assert.Equal(text.Length, run.QuadCount);
        Assert.True(run.Generator.lineCount > 1);
        float previousBaseline = float.MaxValue;
        int lines = 0;
        for (int q = 0; q < run.QuadCount; q++)
        {
            float pen = run.PenX(q, text[q]);
            float right = pen + run.Atlas.GetGlyph(text[q]).Advance;
            Assert.InRange(right, 0f, width + Eps);
            float baseline = run.Baseline(q, text[q]);
            if (pen <= Eps)
            {
                Assert.True(baseline < previousBaseline);
                previousBaseline = baseline;
                lines++;
            }
        }
        Assert.Equal(run.Generator.lineCount, lines);
        // The preferred width is the text as one unwrapped line.
        float total = 0f;
        foreach (char c in text)
        {
            total += run.Atlas.GetGlyph(c).Advance;
        }

        Assert.Equal(total, run.Generator.GetPreferredWidth(), 0.01f);
    }

    [Fact]
    public void Cjk_line_breaks_after_as_many_characters_as_fit()
    {
        var probe = new LayoutRun(1000, 1000).Run("中");
        float adv = probe.Atlas.GetGlyph('中').Advance;
        var run = new LayoutRun(adv * 3.5f, 1000).Run("中中中中中中中");
        Assert.Equal(3, run.Generator.lineCount);
        Assert.Equal(0f, run.PenX(3, '中'), Eps);
        Assert.Equal(0f, run.PenX(6, '中'), Eps);
        Assert.Equal(adv * 2f, run.PenX(2, '中'), Eps);

        var exact = new LayoutRun(adv * 3f, 1000).Run("中中中中中中中");
        Assert.Equal(3, exact.Generator.lineCount);
        Assert.Equal(adv * 2f, exact.PenX(5, '中'), Eps);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Anchors_place_each_line_inside_the_rect(TextAnchor anchor)
    {
        // A centred pivot: positions must follow the rect, not the pivot.
        var run = new LayoutRun(300, 200, pivot: new Vector2(0.5f));
        run.Data.alignment = anchor;
        run.Run("AB\nABAB");
        var rect = run.Rect;
        float adv = run.Atlas.GetGlyph('A').Advance + run.Atlas.GetGlyph('B').Advance;
        float h0 = LineHeight(run, "AB"), h1 = LineHeight(run, "ABAB");
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float Left(float lineWidth) => rect.X + column * 0.5f * (rect.Width - lineWidth);
        Assert.Equal(Left(adv), run.PenX(0, 'A'), Eps);
        Assert.Equal(Left(adv * 2), run.PenX(2, 'A'), Eps);
        float top = rect.YMax - row * 0.5f * (rect.Height - (h0 + h1));
        Assert.Equal(top - LineMaxYOf(run, "AB"), run.Baseline(0, 'A'), Eps);
        Assert.Equal(top - h0 - LineMaxYOf(run, "ABAB"), run.Baseline(2, 'A'), Eps);
    }

    private static float LineMaxYOf(LayoutRun run, string line)
    {
        float maxY = -1e6f;
        foreach (char c in line)
        {
            maxY = MathF.Max(maxY, run.Atlas.GetGlyph(c).MaxY);
        }

        return maxY;
    }

    [Fact]
    public void Quad_corners_follow_the_glyph_and_its_atlas_corners()
    {
        var run = new LayoutRun(200, 100).Run("g");
        var glyph = run.Atlas.GetGlyph('g');
        var v = run.Mesh.Vertices;
        float pen = run.PenX(0, 'g'), baseline = run.Baseline(0, 'g');
        Assert.Equal(new Vector3(pen + glyph.MinX, baseline + glyph.MaxY, 0), v[0].Position);
        Assert.Equal(new Vector3(pen + glyph.MinX, baseline + glyph.MinY, 0), v[1].Position);
        Assert.Equal(new Vector3(pen + glyph.MaxX, baseline + glyph.MinY, 0), v[2].Position);
        Assert.Equal(new Vector3(pen + glyph.MaxX, baseline + glyph.MaxY, 0), v[3].Position);
        Assert.Equal(new Vector2(glyph.Uv.U0, glyph.Uv.V0), v[0].Uv);
        Assert.Equal(new Vector2(glyph.Uv.U0, glyph.Uv.V1), v[1].Uv);
        Assert.Equal(new Vector2(glyph.Uv.U1, glyph.Uv.V1), v[2].Uv);
        Assert.Equal(new Vector2(glyph.Uv.U1, glyph.Uv.V0), v[3].Uv);
        Assert.Equal(glyph.Texture, run.Mesh.Segments[0].Texture);
    }

    [Fact]
    public void No_font_or_zero_size_makes_nothing()
    {
        var run = new LayoutRun(200, 100);
        run.Data.fontSize = 0;
        Assert.Equal(0, run.Run("abc").Mesh.VertexCount);
        run.Data.fontSize = 20;
        run.Data.font = null;
        Assert.Equal(0, run.Run("abc").Mesh.VertexCount);
        Assert.Equal(0f, run.Generator.GetPreferredWidth());
    }
}
