using System.Numerics;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;
using Xunit;

namespace Engine.Raylib.Tests.Skeletal;

[Collection("Window")]
public sealed class SkeletonWindowTests
{
    private static readonly Color32 s_background = new(20, 30, 40);

    private const string AtlasJson = """
        {"pages": [{"image": "page", "filter": "point"}],
         "regions": {"red": {"x": 0, "y": 0, "w": 4, "h": 8}, "green": {"x": 4, "y": 0, "w": 4, "h": 8},
                     "blue": {"x": 8, "y": 0, "w": 4, "h": 8}, "white": {"x": 12, "y": 0, "w": 4, "h": 8}}}
        """;

    // A body on a hip bone with an arm turned 90° by the "raise" clip, and an additive glow over the body.
    private const string SkeletonText = """
        {"unitsPerPixel": 0.01,
         "bones": [{"name": "root"}, {"name": "hip", "parent": "root"}, {"name": "arm", "parent": "hip", "y": 20}],
         "slots": [{"name": "body", "bone": "hip", "attach": "body"},
                   {"name": "arm", "bone": "arm", "attach": "arm"},
                   {"name": "glow", "bone": "hip", "attach": "glow", "blend": "additive"}],
         "skins": {"default": {"body": {"body": {"image": "green", "w": 40, "h": 80}},
                               "arm": {"arm": {"image": "red", "x": 25, "w": 50, "h": 10}},
                               "glow": {"glow": {"image": "blue", "y": -20, "w": 20, "h": 20}}}},
         "clips": {"raise": {"channels": [{"bone": "arm", "prop": "rot", "keys": [[0, 0], [1, 90]]}]}}}
        """;

    private static Color32 At(Color32[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    private static void AssertNear(Color32 expected, Color32 actual, string where, int tolerance = 3)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    private static Texture Page()
    {
        var colours = new[] { new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), Color32.White };
        var pixels = new Color32[16 * 8];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = colours[i % 16 / 4];
        }

        return Texture.FromPixels(16, 8, pixels, FilterMode.Point);
    }

    [WindowFact]
    public void Skeleton_figures_and_a_particle_burst_draw_in_the_window_and_a_flash_stays_on_its_figure()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 200, Resizable = false, Audio = false });
        var host = new EngineHost(platform);
        // 100 px per unit, origin at the window centre.
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.ClearColor = s_background.ToColor();

        var data = SkeletonJson.Read(SkeletonText, Atlas.Read(AtlasJson, _ => Page()), "window figure");
        SkeletonAnimation Figure(string name, float x)
        {
            var f = new Node(name) { LocalPosition = new Vector3(x, 0, 0) }.AddComponent<SkeletonAnimation>();
            f.SkeletonData = data;
            f.AutoUpdate = false;
            return f;
        }
        var plain = Figure("plain", -0.5f);
        var flashed = Figure("flashed", 0.5f);
        // Drawn off to the lower right: the additive glow inside the normal batch adds the same way.
        var merged = Figure("merged", 0.8f);
        merged.Node.LocalPosition = new Vector3(-0.5f, -0.75f, 0);
        merged.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        merged.Renderer!.AdditiveInNormalBatches = true;
        merged.Update(0f);
        plain.Loop = flashed.Loop = false;
        plain.AnimationName = "raise";
        plain.Update(0.5f);    // arm at 45°
        flashed.Update(0f);
        var flash = flashed.Renderer!.Material;
        flash.Shader = ShaderVariant.Fill;
        flash.SetColor("_FillColor", Color.White);
        flash.SetFloat("_FillPhase", 1f);

        var burstNode = new Node("burst") { LocalPosition = new Vector3(0.3f, 0.7f, 0) };
        var burst = burstNode.AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.UseAutoRandomSeed = false;
        burst.RandomSeed = 3;
        burst.RateOverTime = 0;
        burst.Loop = false;
        burst.Shape = ParticleShape.Circle;
        burst.EmitFromEdge = true;
        burst.ShapeRadius = 0.2f;
        burst.StartSpeed = 0f;
        burst.StartSize = 0.06f;
        burst.StartColorMin = burst.StartColorMax = Color.Red;
        burst.Bursts.Add(new ParticleBurst(0, 40));
        var particles = burstNode.AddComponent<ParticleRenderer>();
        particles.Additive = true;
        burst.Simulate(0f);

        host.RunFrame();
        var pixels = platform.ReadLastFrame(out int w, out int h);
        Assert.Equal((200, 200), (w, h));

        // Plain figure centred on pixel (50, 100): green body, cyan where the blue glow adds onto it.
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 50, 130), "plain body");
        AssertNear(new Color32(0, 255, 255), At(pixels, w, h, 50, 80), "glow added over the body");
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 45, 38), "merged body");
        AssertNear(new Color32(0, 255, 255), At(pixels, w, h, 50, 15), "merged glow added over its body");
        AssertNear(s_background, At(pixels, w, h, 50, 50), "between the two figures");
        // The arm leaves the hip 20 px up, turned 45°: its middle 25 px along it.
        float c = MathF.Cos(MathF.PI / 4) * 25;
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, (int)(50 + c), (int)(120 + c)), "arm at 45°");
        AssertNear(s_background, At(pixels, w, h, 90, 120), "where the unturned arm would end");

        // Flashed figure: every slot solid white; the plain one is untouched.
        AssertNear(Color32.White, At(pixels, w, h, 150, 130), "flashed body");
        AssertNear(Color32.White, At(pixels, w, h, 150, 80), "flashed glow");
        AssertNear(Color32.White, At(pixels, w, h, 190, 120), "flashed arm, unturned");

        // The burst: red dots on a ring of radius 20 px round (130, 170), nothing in its middle.
        int onRing = 0, stray = 0;
        for (int y = 142; y < 200; y++)
        {
            for (int x = 102; x < 158; x++)
            {
                var p = At(pixels, w, h, x, y);
                if (p.R < 150 || p.G > 80)
                {
                    continue;
                }

                float d = MathF.Sqrt((x - 130) * (x - 130) + (y - 170) * (y - 170));
                if (d >= 15 && d <= 25)
                {
                    onRing++;
                }
                else
                {
                    stray++;
                }
            }
        }

        Assert.True(onRing > 150, $"only {onRing} red pixels on the ring");
        Assert.Equal(0, stray);
        AssertNear(s_background, At(pixels, w, h, 130, 170), "inside the ring");
        if (Environment.GetEnvironmentVariable("QZ_KEEP_SCREENSHOTS") is { Length: > 0 } folder)
        {
            platform.CaptureScreenshot(Path.Combine(folder, "skeleton-window.png"));
        }

        // Ending the flash shows the figure's own colours again.
        flash.Shader = ShaderVariant.Normal;
        host.RunFrame();
        pixels = platform.ReadLastFrame(out _, out _);
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 150, 130), "body after the flash");
    }
}
