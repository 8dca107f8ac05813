using System.Numerics;
using Engine.Diagnostics;
using Engine.Render;
using Engine.Skeleton;
using Xunit;
using SkeletonInstance = Engine.Skeleton.Skeleton;

namespace Engine.Tests.Skeletal;

public sealed class SkinTests
{
    private readonly SkeletonData _data = SkeletonFixtures.Load();

    /// <summary>The page colour under the centre of an attachment's texture coordinates.</summary>
    private static Color32 CentreColour(RegionAttachment a)
    {
        var uvs = a.Uvs;
        var centre = (uvs[0] + uvs[2]) / 2;
        var t = a.Region.Page.Texture;
        return t.GetPixelStraight((int)(centre.X * t.Width), (int)(centre.Y * t.Height));
    }

    [Fact]
    public void Switching_skins_swaps_attachments_by_name_and_falls_back_to_the_default_skin()
    {
        var skeleton = new SkeletonInstance(_data);
        var head = skeleton.FindSlot("head")!;
        var body = skeleton.FindSlot("body")!;
        Assert.Equal(SkeletonFixtures.Green, CentreColour(head.Attachment!));

        Assert.True(skeleton.SetSkin("gold"));
        Assert.Equal(SkeletonFixtures.Yellow, CentreColour(head.Attachment!));
        Assert.Equal(SkeletonFixtures.Red, CentreColour(body.Attachment!));   // not in "gold": the default's

        Assert.True(skeleton.SetSkin("armour"));
        Assert.Equal(SkeletonFixtures.Blue, CentreColour(body.Attachment!));
        Assert.Equal(SkeletonFixtures.Green, CentreColour(head.Attachment!));

        Assert.False(skeleton.SetSkin("missing"));
        Assert.Equal("armour", skeleton.Skin?.Name);
    }

    [Fact]
    public void A_combined_skin_takes_later_skins_over_earlier_ones_and_clear_empties_it()
    {
        var combined = Skin.Combine("Collected skin", _data.FindSkin("gold")!, _data.FindSkin("armour")!);
        Assert.Equal(2, combined.Count);
        var skeleton = new SkeletonInstance(_data);
        skeleton.SetSkin(combined);
        Assert.Equal(SkeletonFixtures.Yellow, CentreColour(skeleton.FindSlot("head")!.Attachment!));
        Assert.Equal(SkeletonFixtures.Blue, CentreColour(skeleton.FindSlot("body")!.Attachment!));

        var again = new Skin("x");
        again.AddSkin(combined);
        again.AddSkin(_data.DefaultSkin!);
        Assert.Equal(SkeletonFixtures.Red, CentreColour(again.GetAttachment(_data.FindSlotIndex("body"), "body")!));

        Assert.True(combined.RemoveAttachment(_data.FindSlotIndex("head"), "head"));
        Assert.Equal(1, combined.Count);
        combined.Clear();
        Assert.Equal(0, combined.Count);
    }

    [Theory]
    // upper bone rotation; the body quad is 1.25 x 2.5 centred on the bone
    [InlineData(0f, -0.625f, -1.25f, 1.25f, 2.5f)]
    [InlineData(90f, -1.25f, -0.625f, 2.5f, 1.25f)]
    public void Bounds_cover_the_shown_attachments(float rotation, float x, float y, float w, float h)
    {
        var skeleton = new SkeletonInstance(_data);
        skeleton.SetAttachment("head", null);
        skeleton.SetAttachment("glow", null);
        skeleton.FindBone("upper")!.Rotation = rotation;
        skeleton.UpdateWorldTransform();
        Assert.True(skeleton.GetBounds(out float bx, out float by, out float bw, out float bh));
        Assert.Equal(x, bx, 4);
        Assert.Equal(y, by, 4);
        Assert.Equal(w, bw, 4);
        Assert.Equal(h, bh, 4);

        // The head on the lower bone (one unit along the upper one) widens the box.
        skeleton.SetAttachment("head", "head");
        skeleton.GetBounds(out _, out _, out bw, out bh);
        Assert.True(bw * bh > w * h);

        // Faded out counts as not drawn.
        skeleton.FindSlot("head")!.Color = new Engine.Render.Color(1, 1, 1, 0);
        skeleton.GetBounds(out _, out _, out bw, out bh);
        Assert.Equal(w * h, bw * bh, 4);

        skeleton.SetAttachment("head", null);
        skeleton.SetAttachment("body", null);
        Assert.False(skeleton.GetBounds(out _, out _, out bw, out _));
        Assert.Equal(0, bw);
    }

    [Fact]
    public void An_attachment_cloned_from_a_sprite_owns_its_pixels_and_material()
    {
        // A 4x4 texture: bottom half magenta, top half cyan; the sprite is the top-right 2x2 block.
        var pixels = new Color32[16];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                pixels[y * 4 + x] = y < 2 ? new Color32(0, 255, 255) : new Color32(255, 0, 255);
            }
        }

        var texture = Texture.FromPixels(4, 4, pixels, FilterMode.Point);
        var sprite = new Sprite(texture, new RectInt(2, 2, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4) { Name = "wq_jian_50" };
        var source = _data.DefaultSkin!.GetAttachment(_data.FindSlotIndex("head"), "head")!;
        source.X = 0.3f;
        source.UpdateOffset();
        var sourceMaterial = _data.Atlas!.Pages[0].Material;
        sourceMaterial.SetFloat("_Probe", 2f);

        var clone = SkinTools.CloneWithSprite(source, sprite, sourceMaterial, "wuqi");

        Assert.Equal("wuqi", clone.Name);
        Assert.Equal((0.5f, 0.5f), (clone.Width, clone.Height));
        Assert.Equal(0.3f, clone.X);
        var page = clone.Region.Page;
        Assert.NotSame(texture, page.Texture);
        Assert.Equal((2, 2), (page.Texture.Width, page.Texture.Height));
        Assert.All(page.Texture.Pixels, p => Assert.Equal(new Color32(0, 255, 255), p));
        Assert.NotSame(sourceMaterial, page.Material);
        Assert.Equal(2f, page.Material.GetFloat("_Probe"));
        Assert.Same(page.Texture, page.Material.GetTexture("_MainTex"));

        page.Texture.Dispose();
        Assert.True(texture.IsAlive);
        Assert.True(_data.Atlas.Pages[0].Texture.IsAlive);
    }

    [Fact]
    public void Repacking_puts_every_image_on_one_new_page_and_keeps_what_each_attachment_shows()
    {
        var collected = new Skin("Collected skin");
        collected.AddSkin(_data.DefaultSkin!);
        collected.AddSkin(_data.FindSkin("gold")!);   // the turned region
        var before = collected.Attachments.ToDictionary(e => (e.SlotIndex, e.Name), e => CentreColour(e.Attachment));

        var repacked = SkinTools.Repack(collected, "Repacked skin", _data.Atlas!.Pages[0].Material, 1024, 2, FilterMode.Point, out var texture, out var material);

        Assert.NotNull(repacked);
        Assert.NotNull(texture);
        Assert.Same(texture, material!.GetTexture("_MainTex"));
        Assert.Equal(FilterMode.Point, texture!.Filter);
        Assert.Equal(collected.Count, repacked!.Count);
        foreach (var (slot, name, a) in repacked.Attachments)
        {
            Assert.Same(texture, a.Region.Page.Texture);
            Assert.False(a.Region.Rotate);
            Assert.Equal(before[(slot, name)], CentreColour(a));
        }
        // The turned 8x4 image is upright on the new page: its whole area is yellow.
        var turned = repacked.GetAttachment(_data.FindSlotIndex("head"), "head")!.Region;
        Assert.Equal((8, 4), (turned.Width, turned.Height));
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                Assert.Equal(SkeletonFixtures.Yellow, texture.GetPixelStraight(turned.X + x, turned.Y + y));
            }
        }

        // A skeleton wearing the repacked skin draws from the new page only.
        var skeleton = new SkeletonInstance(_data);
        skeleton.SetSkin(repacked);
        Assert.All(skeleton.Slots, s => Assert.Same(texture, s.Attachment!.Region.Page.Texture));
    }

    [Fact]
    public void Repacking_into_a_page_too_small_logs_and_gives_nothing()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(text);
            }
        }
        EngineLog.LineWritten += OnLine;
        try
        {
            var result = SkinTools.Repack(_data.DefaultSkin!, "tiny", null, 8, 2, FilterMode.Point, out var texture, out _);
            Assert.Null(result);
            Assert.Null(texture);
            Assert.Contains(lines, l => l.Contains("tiny", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
    }
}
