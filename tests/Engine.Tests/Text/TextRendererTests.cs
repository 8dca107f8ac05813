using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

[Collection(EngineStateCollection.Name)]
public sealed class TextRendererTests : IDisposable
{
    private readonly RecordingBackend _recording = new();
    private readonly HeadlessHost _host;
    private readonly Font _font = TestFonts.LatinThenCjk("Renderer");

    public TextRendererTests()
    {
        _host = new HeadlessHost(400, 800, _recording);
        new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
    }

    public void Dispose() => _font.Dispose();

    private TextRenderer Make(string text, Font? font = null, Node? node = null)
    {
        node ??= new Node("label");
        var r = node.AddComponent<TextRenderer>();
        r.Font = font ?? _font;
        r.Text = text;
        return r;
    }

    private IReadOnlyList<RecordingBackend.RecordedBatch> Batches => _recording.Passes[0].Batches;

    [Fact]
    public void Quads_FollowTheNodeAndPixelsPerUnit()
    {
        var node = new Node("label") { LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(2) };
        var r = Make("AB中", node: node);
        r.FontSize = 32;
        r.PixelsPerUnit = 100f;
        _host.RunFrame();

        var layout = r.Layout;
        var batch = Assert.Single(Batches);
        Assert.Same(layout.Glyphs[0].Glyph.Texture, batch.Texture);
        Assert.Same(Material.TextDefault, batch.Material);
        Assert.Equal(layout.QuadCount * 6, batch.IndexCount);

        // The first quad, lower-left corner first.
        var first = layout.Glyphs[0];
        var g = first.Glyph;
        var lowerLeft = node.TransformPoint(new Vector3((first.X + g.BearingX) / 100f, (first.Baseline + g.BearingY - g.Height) / 100f, 0));
        var v = _recording.Vertices[_recording.Indices[batch.FirstIndex]];
        Assert.True(Vector3.Distance(lowerLeft, v.Position) < 1e-4f, $"{lowerLeft} vs {v.Position}");
        Assert.Equal(new Vector2(g.Uv.U0, g.Uv.V1), v.Uv);

        // Centred on the node both ways: the quads straddle (1, 2) within the scaled text size.
        var size = r.Size * 2f;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = batch.FirstIndex; i < batch.FirstIndex + batch.IndexCount; i++)
        {
            var p = _recording.Vertices[_recording.Indices[i]].Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        Assert.InRange(minX, 1 - size.X / 2 - 0.05f, 1f);
        Assert.InRange(maxX, 1f, 1 + size.X / 2 + 0.05f);
        Assert.InRange(minY, 2 - size.Y / 2 - 0.05f, 2f);
        Assert.InRange(maxY, 2f, 2 + size.Y / 2 + 0.05f);
        Assert.InRange(r.Size.Y, 0.32f, 0.45f); // 32 px em at 100 px per unit, plus line gap
    }

    [Fact]
    public void Settings_ChangeTheLayout()
    {
        var r = Make("hello wide world");
        var oneLine = r.Size;
        Assert.Equal(1, r.Layout.Lines.Length);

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
        _host.RunFrame();
        Assert.Equal(new Color32(128, 0, 0, 128), _recording.Vertices[0].Color);

        r.Color = Color.White;
        _host.RunFrame();
        Assert.Equal(Color32.White, _recording.Vertices[0].Color);
    }

    [Fact]
    public void DisabledInactiveOrBlank_DrawsNothing()
    {
        Make("A").Enabled = false;
        Make("B").Node.SetActive(false);
        Make("");
        Make("   ");
        _host.RunFrame();
        Assert.Empty(Batches);
    }

    [Fact]
    public void UnchangedText_RendersWithoutAllocating()
    {
        _recording.CopyLists = false;
        var r = Make("Score 12345 分数");
        r.Node.LocalPosition = new Vector3(1, 2, 3);
        // Warm up with the same calls as measured, so one-time lazy initialisation (comparers) is not counted.
        for (int i = 0; i < 3; i++)
        {
            r.Text = "Score 12345 分数";
            r.Color = Color.White;
            _host.RunFrame(1 / 60.0);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            r.Text = "Score 12345 分数";
            r.Color = Color.White;
            _host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void NewGlyphs_ReachTheTextureOncePerFrame()
    {
        var r = Make("abc");
        _host.RunFrame();
        var page = r.MainTexture!;
        int version = page.Version;

        r.Text = "xyz 中文";
        Make("qrs 世界");
        _host.RunFrame();
        Assert.Equal(version + 1, page.Version);

        _host.RunFrame();
        Assert.Equal(version + 1, page.Version);
    }

    [Fact]
    public void AtlasGrownByAnotherText_RefreshesThisMeshInTheSameFrame()
    {
        using var font = TestFonts.LatinThenCjk("SmallPages");
        font.InitialPageSize = 64;
        font.MaxPageSize = 1024;
        var first = Make("中文", font);
        first.FontSize = 24;
        _host.RunFrame();
        var atlas = first.Layout.Atlas!;
        int rebuilt = atlas.RebuildCount;

        // Enabled after the first, so it lays out (and grows the atlas) after the first's LateUpdate.
        var many = new System.Text.StringBuilder();
        for (int c = 0x4E00; c < 0x4E00 + 60; c++)
        {
            many.Append((char)c);
        }

        var second = Make(many.ToString(), font);
        second.FontSize = 24;
        _host.RunFrame();
        Assert.True(atlas.RebuildCount > rebuilt, "the atlas grew");

        var zh = atlas.GetGlyph('中');
        var batch = Batches[0];
        bool found = false;
        for (int i = batch.FirstIndex; i < batch.FirstIndex + batch.IndexCount; i++)
        {
            found |= _recording.Vertices[_recording.Indices[i]].Uv == new Vector2(zh.Uv.U0, zh.Uv.V1);
        }

        Assert.True(found, "the first text's quads carry the grown page's UVs");
    }

    [Fact]
    public void TextSpanningPages_DrawsTheFirstPage()
    {
        using var font = TestFonts.LatinThenCjk("OnePagePerFewGlyphs");
        font.InitialPageSize = 32;
        font.MaxPageSize = 32;
        var r = Make("中文字体", font);
        r.FontSize = 20;
        _host.RunFrame();

        var layout = r.Layout;
        Assert.True(layout.Atlas!.Pages.Count > 1);
        int onFirst = 0;
        foreach (var g in layout.Glyphs)
        {
            if (ReferenceEquals(g.Glyph.Texture, r.MainTexture))
            {
                onFirst++;
            }
        }

        var batch = Assert.Single(Batches);
        Assert.Same(r.MainTexture, batch.Texture);
        Assert.Equal(onFirst * 6, batch.IndexCount);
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
        r.SortingOrder = 7;

        var copy = Node.Instantiate(r.Node).GetComponent<TextRenderer>()!;
        Assert.NotSame(r, copy);
        Assert.Equal((r.Text, r.Font, r.FontSize, r.Alignment, r.VerticalAlignment, r.Color, r.MaxWidth, r.PixelsPerUnit, r.Style, r.LineSpacing, r.SortingOrder),
            (copy.Text, copy.Font, copy.FontSize, copy.Alignment, copy.VerticalAlignment, copy.Color, copy.MaxWidth, copy.PixelsPerUnit, copy.Style, copy.LineSpacing, copy.SortingOrder));
        Assert.Equal(r.Size, copy.Size);
        Assert.NotSame(r.Layout, copy.Layout);
        Assert.Same(Material.TextDefault, copy.SharedMaterial);
    }
}
