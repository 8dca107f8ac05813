using System.Numerics;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;

namespace Bench.Skeleton;

/// <summary>The figures and particle systems the skeleton and particle benchmarks draw.</summary>
public static class BenchScenes
{
    public const int BonesPerFigure = 20;

    /// <summary>A 64x64 page of eight coloured 16x32 regions.</summary>
    public static Atlas MakeAtlas()
    {
        var pixels = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                int region = (y / 32) * 4 + x / 16;
                pixels[y * 64 + x] = new Color32((byte)(region * 30), (byte)(255 - region * 25), (byte)(80 + region * 20));
            }
        }

        var atlas = new Atlas();
        var page = atlas.AddPage(new AtlasPage("bench", Texture.FromPixels(64, 64, pixels, FilterMode.Point)));
        for (int i = 0; i < 8; i++)
        {
            atlas.AddRegion(new AtlasRegion("r" + i, page, (i % 4) * 16, (i / 4) * 32, 16, 32));
        }

        return atlas;
    }

    /// <summary>
    /// A figure of 20 bones (a spine of five with three limbs of five), one slot and quad per bone, the last
    /// <paramref name="additiveSlots"/> slots additive, and two looping clips that turn every bone.
    /// </summary>
    public static SkeletonData MakeFigure(Atlas atlas, int additiveSlots = 2)
    {
        var data = new SkeletonData("bench figure");
        var skin = new Skin("default");
        var bones = new List<BoneData> { data.AddBone("root", null) };
        BoneData Chain(BoneData from, string name, int length, float angle)
        {
            var parent = from;
            for (int i = 0; i < length; i++)
            {
                parent = data.AddBone(name + i, parent, i == 0 ? 0 : 0.15f, 0, i == 0 ? angle : 10f, length: 0.15f);
            }

            return parent;
        }
        Chain(bones[0], "spine", 4, 90f);
        Chain(data.FindBone("spine3")!, "armL", 5, 60f);
        Chain(data.FindBone("spine3")!, "armR", 5, -60f);
        Chain(bones[0], "leg", 5, -90f);
        for (int b = 0; b < data.Bones.Count; b++)
        {
            var bone = data.Bones[b];
            var slot = data.AddSlot("s" + b, bone, "a" + b, blend: b >= data.Bones.Count - additiveSlots ? BlendMode.Additive : BlendMode.PremultipliedAlpha);
            var a = new RegionAttachment("a" + b, atlas.FindRegion("r" + (b % 8))!) { X = 0.075f, Width = 0.16f, Height = 0.08f };
            a.UpdateOffset();
            skin.SetAttachment(slot.Index, "a" + b, a);
        }
        data.AddSkin(skin);
        foreach (var (name, amount) in new[] { ("sway", 15f), ("wave", 30f) })
        {
            var timelines = data.Bones.Skip(1).Select(bone => new BoneTimeline(bone.Index, BoneProperty.Rotate, KeyInterpolation.Linear,
                [0f, 0.5f, 1f], [0f, amount, 0f])).ToArray();
            data.AddAnimation(new Animation(name, timelines, [], [], []));
        }
        data.Mixes.SetMix("sway", "wave", 0.2f);
        data.Mixes.SetMix("wave", "sway", 0.2f);
        return data;
    }

    /// <summary>Figures in a grid over a view of <paramref name="halfWidth"/> × <paramref name="halfHeight"/> units, each at its own phase.</summary>
    public static List<SkeletonAnimation> AddFigures(SkeletonData data, int count, float halfWidth, float halfHeight, bool additiveInNormalBatches = false)
    {
        var figures = new List<SkeletonAnimation>(count);
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count * halfWidth / halfHeight));
        int rows = (count + columns - 1) / columns;
        for (int i = 0; i < count; i++)
        {
            float x = -halfWidth + (i % columns + 0.5f) * 2 * halfWidth / columns;
            float y = -halfHeight + (i / columns + 0.5f) * 2 * halfHeight / rows;
            var f = new Node("figure" + i) { LocalPosition = new Vector3(x, y, 0) }.AddComponent<SkeletonAnimation>();
            f.SkeletonData = data;
            f.Renderer!.AdditiveInNormalBatches = additiveInNormalBatches;
            f.Loop = true;
            f.AnimationName = i % 2 == 0 ? "sway" : "wave";
            f.Update(i * 0.013f);
            figures.Add(f);
        }
        return figures;
    }

    /// <summary>Looping systems that hold <paramref name="particles"/> particles each once warm.</summary>
    public static List<ParticleSystem> AddParticleSystems(int count, int particles, float halfWidth, float halfHeight, Texture texture)
    {
        var systems = new List<ParticleSystem>(count);
        for (int i = 0; i < count; i++)
        {
            var node = new Node("particles" + i)
            {
                LocalPosition = new Vector3(-halfWidth + (i % 5 + 0.5f) * halfWidth * 0.4f, -halfHeight + (i / 5 + 0.5f) * halfHeight * 2 / ((count + 4) / 5), 0),
            };
            var s = node.AddComponent<ParticleSystem>();
            s.UseAutoRandomSeed = false;
            s.RandomSeed = (uint)i + 1;
            s.MaxParticles = particles;
            s.StartLifetime = 1f;
            s.RateOverTime = particles * 1.2f;
            s.StartSpeed = new FloatRange(0.5f, 1.5f);
            s.StartSize = new FloatRange(0.05f, 0.12f);
            s.Gravity = new Vector3(0, -1f, 0);
            s.Shape = ParticleShape.Circle;
            s.ShapeRadius = 0.2f;
            s.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1, 1, 1, 0)));
            s.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 0.3f));
            var r = node.AddComponent<ParticleRenderer>();
            r.Texture = texture;
            r.Additive = i % 2 == 0;
            systems.Add(s);
        }
        return systems;
    }
}
