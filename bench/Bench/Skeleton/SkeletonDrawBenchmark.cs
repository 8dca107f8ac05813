using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Scene;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bench.Skeleton;

/// <summary>
/// Frames per second in a real window: 200 animating skeleton figures of 20 bones (4,000 quads, two blends), and
/// 20 particle systems of 500 particles (10,000 quads), each against the same number of textured quads drawn with
/// plain raylib calls (DrawTexturePro) as the drawing limit; also managed bytes per engine frame.
/// Uncapped frame rate, no vsync.
/// <code>dotnet run -c Release --project bench/Bench -- skeleton [--figures N] [--additive SLOTS] [--merge-additive] [--seconds S]</code>
/// </summary>
public static class SkeletonDrawBenchmark
{
    public static void Run(string[] args)
    {
        int figureCount = IntOption(args, "--figures", 200);
        int additive = IntOption(args, "--additive", 2);
        bool merge = args.Contains("--merge-additive");
        double seconds = IntOption(args, "--seconds", 5);
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        Console.WriteLine($"window {platform.Width}x{platform.Height}, {seconds} s per run");

        // Figures.
        var host = new EngineHost(platform);
        Time.TargetFrameRate = 0;
        AddCamera();
        var atlas = BenchScenes.MakeAtlas();
        BenchScenes.AddFigures(BenchScenes.MakeFigure(atlas, additive), figureCount, 2.7f, 4.8f, merge);
        Report("figures", figureCount * BenchScenes.BonesPerFigure, platform, host, seconds, atlas.Pages[0].Texture, 16, 8);

        // Particles, in a fresh world.
        var particleHost = new EngineHost(platform);
        Time.TargetFrameRate = 0;
        AddCamera();
        var dot = Texture.FromPixels(8, 8, Enumerable.Repeat(new Color32(255, 200, 120), 64).ToArray(), FilterMode.Bilinear);
        var systems = BenchScenes.AddParticleSystems(20, 500, 2.7f, 4.8f, dot);
        for (int i = 0; i < 120; i++)
        {
            particleHost.RunFrame();
        }

        Console.WriteLine($"[particles] live particles after warm-up: {systems.Sum(s => s.ParticleCount)}");
        Report("particles", systems.Sum(s => s.MaxParticles), platform, particleHost, seconds, dot, 8, 8);
    }

    private static void Report(string scene, int quads, RaylibPlatform platform, EngineHost host, double seconds, Texture texture, int w, int h)
    {
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        double engineFps = Measure(seconds, () => { host.RunFrame(); frames++; });
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, frames);
        int batches = host.DrawList.BatchCount, drawCalls = platform.Backend.LastDrawCalls;

        var raw = LoadRawTexture(texture);
        var random = new Random(5);
        var placements = new (Vector2 At, float Angle)[quads];
        for (int i = 0; i < quads; i++)
        {
            placements[i] = (new Vector2(random.NextSingle() * platform.Width, random.NextSingle() * platform.Height), random.NextSingle() * 360f);
        }

        float turn = 0;
        double rawFps = Measure(seconds, () =>
        {
            turn += 1f;
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(new RlColor(25, 25, 25, 255));
            var source = new Rectangle(0, 0, w, h);
            var origin = new Vector2(w / 2f, h / 2f);
            foreach (var (at, angle) in placements)
            {
                RaylibApi.DrawTexturePro(raw, source, new Rectangle(at.X, at.Y, w, h), origin, angle + turn, RlColor.White);
            }

            RaylibApi.EndDrawing();
        });
        RaylibApi.UnloadTexture(raw);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{scene}] {quads} quads: engine {engineFps,8:0.0} fps   raw raylib {rawFps,8:0.0} fps   engine/raw {engineFps / rawFps * 100,5:0.0} %   ({batches} batches, {drawCalls} draw calls, {bytesPerFrame:0} B allocated per frame)"));
    }

    private static void AddCamera()
    {
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        camera.ClearColor = new Engine.Render.Color(0.1f, 0.1f, 0.1f);
    }

    internal static double Measure(double seconds, Action frame)
    {
        for (int i = 0; i < 30; i++)
        {
            frame();
        }

        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    internal static Texture2D LoadRawTexture(Texture texture)
    {
        var image = RaylibApi.LoadImageFromMemory(".png", texture.EncodePng());
        var raw = RaylibApi.LoadTextureFromImage(image);
        RaylibApi.UnloadImage(image);
        return raw;
    }

    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
