using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class LabelTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);
    private readonly Font _font = TestFonts.LatinThenCjk();

    public void Dispose() => _font.Dispose();

    private Label Make(string text, float width = 300, float height = 200, int size = 20)
    {
        var node = UiRig.Panel("label", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(width / 2, height / 2), new(width, height));
        var label = node.AddComponent<Label>();
        label.Font = _font;
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    private float WidthOf(string text, int size = 20)
    {
        var probe = Make(text, 1000, 100, size);
        float w = probe.PreferredWidth;
        EngineObject.Destroy(probe.Node);
        return w;
    }

    private static int Quads(Label l) => l.GetMesh().VertexCount / 4;

    [Fact]
    public void Latin_wraps_at_spaces_and_long_words_split()
    {
        float hello = WidthOf("Hello");
        float widest = new[] { hello, WidthOf("world"), WidthOf("again") }.Max();
        var label = Make("Hello world again", widest + 2);
        label.GetMesh();
        Assert.Equal(3, label.LineCount);
        Assert.Equal(15, Quads(label)); // spaces draw nothing
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.GetMesh();
        Assert.Equal(1, label.LineCount);

        var word = Make("Supercalifragilistic", hello);
        word.GetMesh();
        Assert.True(word.LineCount >= 3);
        Assert.Equal(20, Quads(word));
    }

    [Fact]
    public void Cjk_wraps_between_characters_and_newlines_break()
    {
        float one = WidthOf("中");
        var label = Make("中文文本换行测试", one * 3 + 1);
        label.GetMesh();
        Assert.Equal(3, label.LineCount); // 3 + 3 + 2
        var mixed = Make("ab\n\ncd", 300);
        mixed.GetMesh();
        Assert.Equal(3, mixed.LineCount);
        // Closing punctuation stays with the character before it.
        var punct = Make("中文，中文", one * 2 + 1);
        punct.GetMesh();
        Assert.Equal(3, punct.LineCount);
    }

    [Fact]
    public void Preferred_sizes_follow_text_and_width()
    {
        var label = Make("Hello world", 1000, 100);
        float w = label.PreferredWidth;
        Assert.InRange(w, WidthOf("Hello") + WidthOf("world"), WidthOf("Hello") + WidthOf("world") + 20);
        float oneLine = label.PreferredHeight;
        label.RectTransform.SizeDelta = new Vector2(WidthOf("Hello") + 2, 100);
        Assert.True(label.PreferredHeight > oneLine * 1.8f);
        label.LineSpacing = 2;
        Assert.True(label.PreferredHeight > oneLine * 2.8f);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var label = Make("Fit me in", 1000, 30, size: 20);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 4;
        label.ResizeTextMaxSize = 200;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.GetMesh();
        int chosen = label.FontSizeUsed;
        Assert.InRange(chosen, 15, 30);
        // One size larger would not fit the height.
        label.ResizeTextForBestFit = false;
        label.FontSize = chosen + 1;
        Assert.True(label.PreferredHeight > 30);
        label.FontSize = chosen;
        Assert.True(label.PreferredHeight <= 30.01f);

        label.ResizeTextForBestFit = true;
        label.RectTransform.SizeDelta = new Vector2(20, 1000); // narrow: the width limits now
        label.GetMesh();
        Assert.True(label.FontSizeUsed < chosen);
    }

    [Fact]
    public void Rich_text_colour_size_and_style_tags()
    {
        var label = Make("a<color=#ff0000>b</color><size=40>c</size><b>d</b></i>", 400);
        label.Color = new Color(1, 1, 1, 0.5f);
        var mesh = label.GetMesh();
        // a b c d plus the literal "</i>" (nothing open to close)
        Assert.Equal(8, mesh.VertexCount / 4);
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Vertices[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.Vertices[4].Color);
        float hA = mesh.Vertices[1].Position.Y - mesh.Vertices[0].Position.Y;
        // 'c' at 40 is about twice as tall as 'a' at 20 and lives on another atlas page
        float hC = mesh.Vertices[9].Position.Y - mesh.Vertices[8].Position.Y;
        Assert.InRange(hC / hA, 1.7f, 2.3f);
        var segments = mesh.Segments.ToArray();
        Assert.True(segments.Select(s => s.Texture).Distinct().Count() >= 3); // 20 regular, 40, 20 bold
        label.SupportRichText = false;
        Assert.Equal("a<color=#ff0000>b</color><size=40>c</size><b>d</b></i>".Replace(" ", "").Length, label.GetMesh().VertexCount / 4);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float fx, float fy)
    {
        var label = Make("Wg", 300, 200);
        label.Alignment = anchor;
        var v = label.GetMesh().Vertices.ToArray();
        float minX = v.Min(p => p.Position.X), maxX = v.Max(p => p.Position.X);
        float minY = v.Min(p => p.Position.Y), maxY = v.Max(p => p.Position.Y);
        float w = label.PreferredWidth, h = label.PreferredHeight;
        // the text block's free space is split by the alignment fraction
        float left = -150 + (300 - w) * fx, top = 100 - (200 - h) * (1 - fy);
        Assert.InRange(minX, left - 3, left + 3);
        Assert.InRange(maxX, left + w - 4, left + w + 3);
        Assert.InRange(maxY, top - h, top + 1);
        Assert.InRange(minY, top - h - 1, top);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        var label = Make("one\ntwo\nthree\nfour", 300, 50);
        label.GetMesh();
        int kept = label.LineCount;
        Assert.InRange(kept, 1, 3);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.GetMesh();
        Assert.Equal(4, label.LineCount);
    }

    [Fact]
    public void Caret_positions_and_hit_index()
    {
        var label = Make("abc", 300);
        var p0 = label.GetCaretPosition(0);
        var p3 = label.GetCaretPosition(3);
        Assert.True(p3.X > p0.X);
        Assert.Equal(0, label.GetCharIndexAt(new Vector2(p0.X - 5, p0.Y)));
        Assert.Equal(3, label.GetCharIndexAt(new Vector2(p3.X + 5, p3.Y)));
        Assert.Equal(1, label.GetCharIndexAt(new Vector2(label.GetCaretPosition(1).X + 1, p0.Y)));
    }

    [Fact]
    public void Text_draws_through_the_canvas_with_the_text_material()
    {
        Make("Hi 你好");
        _rig.Frame();
        var batches = _rig.Recording.Passes[0].Batches;
        Assert.All(batches, b => Assert.Same(Material.TextDefault, b.Material));
        Assert.Equal(4 * 6, batches.Sum(b => b.IndexCount));
        Assert.True(batches[0].Texture.Version > 1); // the page was marked dirty for upload
    }

    [Fact]
    public void Atlas_growth_rebuilds_labels_whose_uvs_moved()
    {
        using var small = TestFonts.LatinThenCjk("small");
        small.InitialPageSize = 64;
        var first = Make("ab");
        first.Font = small;
        _rig.Frame();
        int before = first.RebuildCount;
        var uv = first.GetMesh().Vertices[0].Uv;
        var second = Make("一二三四五六七八九十百千万亿天地人和风雨雷电山水火土金木");
        second.Font = small;
        _rig.Frame();
        Assert.True(first.RebuildCount > before);
        Assert.NotEqual(uv, first.GetMesh().Vertices[0].Uv); // the page doubled: same pixels, smaller uvs
    }
}
