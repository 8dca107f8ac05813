using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

[Collection(EngineStateCollection.Name)]
public sealed class TextRendererTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Font _font = TestFonts.LatinThenCjk("Renderer");

    public void Dispose() => _font.Dispose();

    TextRenderer Make(string text, Node? node = null)
    {
        node ??= new Node("label");
        var r = node.AddComponent<TextRenderer>();
        r.Font = _font;
        r.Text = text;
        return r;
    }

    [Fact]
    public void Quads_FollowTheNodeAndPixelsPerUnit()
    {
        var node = new Node("label") { LocalPosition = new Vector3(5, 2, 0), LocalScale = new Vector3(2) };
        var r = Make("AB中", node);
        r.FontSize = 32;
        r.PixelsPerUnit = 100f;
        var list = new DrawList();
        r.WriteTo(list);

        var layout = r.Layout;
        Assert.Equal(layout.QuadCount * 4, list.VertexCount);
        var first = layout.Glyphs[0];
        var expected = node.TransformPoint(new Vector3((first.X + first.Glyph.BearingX) / 100f, (first.Baseline + first.Glyph.BearingY) / 100f, 0));
        Assert.True(Vector3.Distance(expected, list.Vertices[0].Position) < 1e-4f);

        // Centred on the node both ways: the quads straddle (5, 2) within the scaled text size.
        var size = r.Size * 2f;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < list.VertexCount; i++)
        {
            var p = list.Vertices[i].Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Assert.InRange(minX, 5 - size.X / 2 - 0.05f, 5f);
        Assert.InRange(maxX, 5f, 5 + size.X / 2 + 0.05f);
        Assert.InRange(minY, 2 - size.Y / 2 - 0.05f, 2f);
        Assert.InRange(maxY, 2f, 2 + size.Y / 2 + 0.05f);
        Assert.InRange(r.Size.Y, 0.32f, 0.45f); // 32 px em at 100 px per unit, plus line gap
    }

    [Fact]
    public void Settings_ChangeTheLayout()
    {
        var r = Make("hello wide world");
        var oneLine = r.Size;
        Assert.Single(r.Layout.Lines.ToArray());

        r.MaxWidth = oneLine.X * 0.7f;
        Assert.Equal(2, r.Layout.Lines.Length);
        Assert.True(r.Size.X <= r.MaxWidth);

        r.MaxWidth = 0f;
        r.FontSize = 64;
        Assert.Equal(oneLine.X * 2f, r.Size.X, 0.05f);

        r.PixelsPerUnit = 200f;
        Assert.Equal(oneLine.X, r.Size.X, 0.05f);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.PixelsPerUnit = 0f);
    }

    [Fact]
    public void Colour_IsPremultipliedIntoTheVertices()
    {
        var r = Make("A");
        r.Color = new Color(1f, 0f, 0f, 0.5f);
        var list = new DrawList();
        r.WriteTo(list);
        Assert.Equal(new Color32(128, 0, 0, 128), list.Vertices[0].Color);
        Assert.Same(Material.TextDefault, list.Batches[0].Material);
    }

    [Fact]
    public void DisabledInactiveOrEmpty_DrawsNothing()
    {
        var list = new DrawList();
        var disabled = Make("A");
        disabled.Enabled = false;
        disabled.WriteTo(list);
        var inactive = Make("B");
        inactive.Node.SetActive(false);
        inactive.WriteTo(list);
        Make("").WriteTo(list);
        Make("   ").WriteTo(list);
        Assert.Equal(0, list.VertexCount);
        Assert.Equal(0, list.BatchCount);
    }

    [Fact]
    public void DrawingUnchangedText_AllocatesNothing()
    {
        var r = Make("Score 12345 分数");
        r.Node.LocalPosition = new Vector3(1, 2, 3);
        var list = new DrawList();
        for (int i = 0; i < 3; i++)
        {
            list.Clear();
            r.WriteTo(list);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            list.Clear();
            r.Text = "Score 12345 分数";
            r.Color = Color.Green;
            r.WriteTo(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AtlasGrowth_RefreshesTheMesh()
    {
        using var font = TestFonts.LatinThenCjk("SmallPages");
        font.InitialPageSize = 64;
        font.MaxPageSize = 512;
        var r = Make("中文");
        r.Font = font;
        r.FontSize = 24;
        var list = new DrawList();
        r.WriteTo(list);
        var atlas = r.Layout.Atlas!;
        int before = atlas.RebuildCount;
        for (int c = 0x4E00; atlas.RebuildCount == before; c++)
            atlas.GetGlyph(c);

        list.Clear();
        r.WriteTo(list);
        var uv = atlas.GetGlyph('中').Uv;
        Assert.Equal(new Vector2(uv.U0, uv.V0), list.Vertices[0].Uv);
    }

    [Fact]
    public void Instantiate_CopiesTheSettings()
    {
        var r = Make("copy me");
        r.FontSize = 40;
        r.Alignment = HorizontalAlignment.Right;
        r.VerticalAlignment = VerticalAlignment.Bottom;
        r.Color = Color.Blue;
        r.MaxWidth = 3f;
        r.PixelsPerUnit = 50f;
        r.Style = FontStyle.Bold;
        r.LineSpacing = 1.5f;

        var copy = Node.Instantiate(r.Node).GetComponent<TextRenderer>()!;
        Assert.NotSame(r, copy);
        Assert.Equal((r.Text, r.Font, r.FontSize, r.Alignment, r.VerticalAlignment, r.Color, r.MaxWidth, r.PixelsPerUnit, r.Style, r.LineSpacing),
            (copy.Text, copy.Font, copy.FontSize, copy.Alignment, copy.VerticalAlignment, copy.Color, copy.MaxWidth, copy.PixelsPerUnit, copy.Style, copy.LineSpacing));
        Assert.Equal(r.Size, copy.Size);
        Assert.NotSame(r.Layout, copy.Layout);
    }
}
