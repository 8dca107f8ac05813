using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace cs.Tests.Text;

[Collection(EngineCollection.Name)]
public sealed class TextGraphicTests
{
    [Fact]
    public void Unchanged_values_mark_nothing()
    {
        var rig = new TextRig();
        var text = rig.AddText("hello", new Vector2(200, 50));
        rig.Frame();
        Assert.False(text.IsDirty);
        text.text = "hello";
        text.fontSize = 20;
        text.font = TextRig.Font;
        text.alignment = TextAnchor.UpperLeft;
        Assert.False(text.IsDirty);
        Assert.False(text.isFontTrackDirty);

        text.text = null!;
        Assert.True(text.IsDirty);
        Assert.Equal("", text.text);
        rig.Frame();
        text.text = null!;
        text.text = "";
        Assert.False(text.IsDirty);
        text.lineSpacing = 1.5f;
        Assert.True(text.IsDirty);
    }

    [Fact]
    public void Draws_through_the_canvas_with_the_atlas_page_and_tint()
    {
        var rig = new TextRig();
        var text = rig.AddText("Hi 你好", new Vector2(300, 60));
        text.Color = new Color(1f, 0f, 0f, 1f);
        rig.Frame();
        var page = TextRig.Font.GetAtlas(20).GetGlyph('你').Texture;
        var batch = Assert.Single(rig.Recording.Batches, b => b.Material == Material.TextDefault);
        Assert.Same(page, batch.Texture);
        // Five units, five quads (the space too).
        Assert.Equal(30, batch.IndexCount);
        Assert.Equal(20, batch.VertexCount);
        Assert.Equal(5, text.GetMesh().VertexCount / 4);
        for (int i = 0; i < text.GetMesh().VertexCount; i++)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), text.GetMesh().Vertices[i].Color);
        }

        var drawn = rig.Recording.Vertices[rig.Recording.Indices[batch.FirstIndex]];
        Assert.Equal(255, drawn.Color.R);
        Assert.Equal(0, drawn.Color.G);
    }

    [Fact]
    public void Preferred_size_comes_from_the_last_rebuild()
    {
        var rig = new TextRig();
        var text = rig.AddText("AB\nA", new Vector2(300, 200));
        rig.Frame();
        var atlas = TextRig.Font.GetAtlas(20);
        Assert.Equal(atlas.GetGlyph('A').Advance + atlas.GetGlyph('B').Advance, text.preferredWidth, 0.001f);
        Assert.Equal(text.textGenerator.GetPreferredHeight(), text.preferredHeight);
        Assert.True(text.preferredHeight >= 40f);
        Assert.Equal((0f, 0f, -1f, -1f, 0), (text.minWidth, text.minHeight, text.flexibleWidth, text.flexibleHeight, text.layoutPriority));
        Assert.Equal(1f, text.pixelsPerUnit);
    }

    [Fact]
    public void No_font_draws_nothing()
    {
        var rig = new TextRig();
        var text = rig.Panel(new Vector2(100, 40)).AddComponent<TextGraphic>();
        text.text = "abc";
        rig.Frame();
        Assert.Equal(0, text.GetMesh().VertexCount);
        Assert.Same(Texture.White, text.MainTexture);
        text.AssignDefaultFont();
        Assert.Same(FontLibrary.Shared.GetFont(TextGraphic.DefaultFontName), text.font);
        rig.Frame();
        Assert.Equal(12, text.GetMesh().VertexCount);
    }

    [Fact]
    public void Font_change_is_retracked_at_the_next_rebuild()
    {
        var rig = new TextRig();
        var text = rig.AddText("abc", new Vector2(200, 40));
        rig.Frame();
        var first = TextRig.Font;
        Assert.True(FontUpdateTracker.IsTracked(first, text));
        using var other = new Font("other", first.Faces);
        text.font = other;
        Assert.True(text.isFontTrackDirty);
        Assert.True(FontUpdateTracker.IsTracked(first, text));
        rig.Frame();
        Assert.False(text.isFontTrackDirty);
        Assert.False(FontUpdateTracker.IsTracked(first, text));
        Assert.True(FontUpdateTracker.IsTracked(other, text));
        Assert.Same(other.GetAtlas(20).GetGlyph('a').Texture, text.GetMesh().Segments[0].Texture);

        text.Enabled = false;
        Assert.False(FontUpdateTracker.IsTracked(other, text));
        text.Enabled = true;
        Assert.True(FontUpdateTracker.IsTracked(other, text));
        EngineObject.Destroy(text.Node);
        rig.Frame();
        Assert.False(FontUpdateTracker.IsTracked(other, text));
    }

    [Fact]
    public void Font_texture_change_outside_a_rebuild_only_marks_dirty()
    {
        var rig = new TextRig();
        var text = rig.AddText("abc", new Vector2(200, 40));
        rig.Frame();
        int builds = text.RebuildCount;
        FontUpdateTracker.RebuildForFont(TextRig.Font);
        Assert.True(text.IsDirty);
        Assert.Equal(builds, text.RebuildCount);

        rig.Frame();
        text.disableFontTextureRebuiltCallback = true;
        FontUpdateTracker.RebuildForFont(TextRig.Font);
        Assert.False(text.IsDirty);
    }

    [Fact]
    public void Font_texture_change_during_a_rebuild_rebuilds_at_once()
    {
        var rig = new TextRig();
        var text = rig.AddText("abc", new Vector2(200, 40));
        rig.Frame();
        var trigger = rig.Panel(new Vector2(10, 10)).AddComponent<RebuildProbe>();
        trigger.Target = text;
        int builds = text.RebuildCount;
        rig.Frame();
        Assert.True(trigger.Fired);
        Assert.Equal(builds + 1, trigger.CountSeen);
        Assert.False(trigger.DirtySeen);
    }

    [Fact]
    public void Growing_atlas_leaves_every_quad_on_current_uvs()
    {
        var rig = new TextRig();
        using var small = new Font("small", TextRig.Font.Faces) { InitialPageSize = 64 };
        var first = rig.AddText("一", new Vector2(400, 400), 24);
        first.font = small;
        rig.Frame();
        var atlas = small.GetAtlas(24);
        int grown = atlas.RebuildCount;
        var uvBefore = first.GetMesh().Vertices[0].Uv;

        var second = rig.AddText(string.Concat(Enumerable.Range(0x4E00, 60).Select(c => (char)c)), new Vector2(400, 400), 24);
        second.font = small;
        rig.Frame();
        Assert.True(atlas.RebuildCount > grown);
        var expected = atlas.GetGlyph('一').Uv;
        Assert.NotEqual(uvBefore, first.GetMesh().Vertices[0].Uv);
        Assert.Equal(new Vector2(expected.U0, expected.V0), first.GetMesh().Vertices[0].Uv);
        var v = second.GetMesh().Vertices;
        for (int i = 0; i < 60; i++)
        {
            var uv = atlas.GetGlyph(0x4E00 + i).Uv;
            Assert.Equal(new Vector2(uv.U1, uv.V1), v[i * 4 + 2].Uv);
        }
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(3, 0f, 0.5f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(6, 0f, 0f)]
    [InlineData(7, 0.5f, 0f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(9, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void Anchor_pivots(int anchor, float x, float y) =>
        Assert.Equal(new Vector2(x, y), TextGraphic.GetTextAnchorPivot((TextAnchor)anchor));

    [Fact]
    public void Instantiate_copies_text_and_settings()
    {
        var rig = new TextRig();
        var text = rig.AddText("copy me", new Vector2(200, 40));
        text.alignment = TextAnchor.LowerRight;
        var clone = Node.Instantiate(text.Node, rig.Canvas.Node).GetComponent<TextGraphic>()!;
        Assert.Equal("copy me", clone.text);
        Assert.Equal(TextAnchor.LowerRight, clone.alignment);
        clone.fontSize = 30;
        Assert.Equal(20, text.fontSize);
        rig.Frame();
        Assert.Equal(28, clone.GetMesh().VertexCount);
    }

    [Fact]
    public void Unchanged_text_allocates_nothing_per_frame()
    {
        var rig = new TextRig();
        // The recorder's own copies of each frame's lists are not the frame's allocations.
        rig.Recording.CopyLists = false;
        var text = rig.AddText("Steady 稳定的文本\nline two", new Vector2(300, 100));
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A rebuild of text whose glyphs are in the atlas reuses every list too.
        for (int i = 0; i < 3; i++)
        {
            text.SetVerticesDirty();
            rig.Frame();
        }
        int builds = text.RebuildCount;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            text.SetVerticesDirty();
            rig.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(builds + 30, text.RebuildCount);
    }

    /// <summary>Reports a font texture change to its target while the canvas rebuilds this graphic.</summary>
    public sealed class RebuildProbe : Graphic
    {
        public TextGraphic? Target;
        public bool Fired, DirtySeen;
        public int CountSeen;

        protected override void OnPopulateMesh(Engine.UI.VertexHelper mesh)
        {
            if (Target is null || Fired)
            {
                return;
            }

            Fired = true;
            Target.FontTextureChanged();
            CountSeen = Target.RebuildCount;
            DirtySeen = Target.IsDirty;
        }
    }
}
