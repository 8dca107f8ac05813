using Engine.Skeleton;
using Xunit;

namespace Engine.Tests.Skeletal;

public sealed class SkeletonFormatTests
{
    [Fact]
    public void Reads_bones_slots_skins_events_and_clips_with_pixel_units_scaled()
    {
        var atlas = Atlas.Read(SkeletonFixtures.AtlasJson, _ => SkeletonFixtures.Page());
        var data = SkeletonJson.Read("""
            {"bones": [{"name": "root"}, {"name": "hand", "parent": "root", "x": 50, "y": -20, "rot": 30, "sx": 2, "length": 100}],
             "slots": [{"name": "weapon", "bone": "hand", "attach": "wuqi", "color": "ff000080", "blend": "additive"}],
             "skins": {"default": {"weapon": {"wuqi": {"image": "red", "x": 10}}}},
             "clips": {"swing": {"channels": [{"bone": "hand", "prop": "pos", "keys": [[0, 0, 0], [0.4, 100, 0]]}]}}}
            """, atlas, "hero");

        var hand = data.FindBone("hand")!;
        float[] expected = [0.5f, -0.2f, 30f, 2f, 1f, 1f];
        float[] actual = [hand.X, hand.Y, hand.Rotation, hand.ScaleX, hand.ScaleY, hand.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i], 5);
        }

        Assert.Same(data.FindBone("root"), hand.Parent);
        var slot = data.FindSlot("weapon")!;
        Assert.Equal(Engine.Render.BlendMode.Additive, slot.Blend);
        Assert.Equal(128 / 255f, slot.Color.A, 4);
        var wuqi = data.DefaultSkin!.GetAttachment(slot.Index, "wuqi")!;
        Assert.Equal(0.1f, wuqi.X, 5);
        Assert.Equal(0.04f, wuqi.Width, 5);
        Assert.Equal(0.08f, wuqi.Height, 5);
        Assert.Equal(0.4f, data.FindAnimation("swing")!.Duration);
    }

    [Theory]
    [InlineData("""{"bones": [{"name": "a", "parent": "b"}, {"name": "b"}]}""", "listed before")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x"}]}""", "no bone 'x'")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "blend": "multiply"}]}""", "multiply")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a"}], "skins": {"default": {"s": {"x": {"image": "nope"}}}}}""", "no atlas region 'nope'")]
    [InlineData("""{"bones": [{"name": "a"}], "clips": {"c": {"channels": [{"bone": "a", "prop": "rot", "keys": [[1, 0], [0.5, 1]]}]}}}""", "must not decrease")]
    [InlineData("""{"bones": [{"name": "a"}], "clips": {"c": {"events": [[0, "boom"]]}}}""", "no event 'boom'")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "a", "color": "red"}]}""", "rrggbbaa")]
    [InlineData("""{"bones": [""", "bad skeleton")]
    public void Malformed_files_are_refused_with_the_reason(string json, string reason)
    {
        var atlas = Atlas.Read(SkeletonFixtures.AtlasJson, _ => SkeletonFixtures.Page());
        var ex = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json, atlas, "broken"));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"pages": [{"image": "p"}], "regions": {"r": {"page": 1, "x": 0, "y": 0, "w": 1, "h": 1}}}""")]
    [InlineData("""{"pages": [{"image": "p"}], "regions": {"r": {"page": 0, "x": 10, "y": 0, "w": 8, "h": 1}}}""")]
    [InlineData("""{"pages": [{"image": "missing"}]}""")]
    public void Atlases_with_regions_off_their_page_or_missing_pages_are_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => Atlas.Read(json, name => name == "p" ? SkeletonFixtures.Page() : null));
    }
}
