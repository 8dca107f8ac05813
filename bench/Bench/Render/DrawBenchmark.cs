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

namespace Bench.Render;

/// <summary>
/// 10,000 sprites of one texture, drawn through the engine (scene graph, frame renderer, GPU backend) and with
/// plain raylib calls (DrawTexturePro per sprite) in the same window, one after the other; frames per second of
/// both and their ratio. Two scenes: static sprites, and the same sprites under one rotating parent (every
/// sprite re-transformed each frame). Uncapped frame rate, no vsync.
/// <code>dotnet run -c Release --project bench/Bench -- draw [--sprites N] [--sprite-size PX] [--seconds S] [--size WxH]</code>
/// </summary>
public static class DrawBenchmark
{
    private static int s_spritePixels = 16;
    private const int Rounds = 5;

    public static void Run(string[] args)
    {
        int sprites = IntOption(args, "--sprites", 10_000);
        s_spritePixels = Math.Max(1, IntOption(args, "--sprite-size", 16));
        double seconds = IntOption(args, "--seconds", 10);
        if (!WindowSizeArgument.TryParse(args, out int width, out int height, out _))
        {
            (width, height) = (540, 960);
        }

        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = width, Height = height, Resizable = false, Audio = false });
        Console.WriteLine($"renderer: {RendererName()}  window {platform.Width}x{platform.Height}  sprites {sprites} of {s_spritePixels}x{s_spritePixels} px  {seconds} s per side and scene");

        var pixels = new Color32[s_spritePixels * s_spritePixels];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 7), (byte)(255 - i), 180, 255);
        }

        var texture = Texture.FromPixels(s_spritePixels, s_spritePixels, pixels, FilterMode.Point);
        var placements = Placements(sprites, platform.Width, platform.Height);

        var host = new EngineHost(platform);
        Time.TargetFrameRate = 0;
        var root = BuildScene(texture, placements, platform.Width, platform.Height, out var cameraNode);
        var raw = LoadRawTexture(texture);

        foreach (bool rotating in new[] { false, true })
        {
            string scene = rotating ? "rotating parent" : "static";
            double engineAngle = 0, rawAngle = 0;
            void EngineFrame()
            {
                if (rotating)
                {
                    engineAngle += 0.01;
                    root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)engineAngle);
                }
                host.RunFrame();
            }
            void RawFrame()
            {
                if (rotating)
                {
                    rawAngle += 0.01;
                }

                DrawRaw(raw, placements, platform.Width, platform.Height, (float)rawAngle);
            }

            // Alternating short rounds, so a busy machine slows both sides alike; medians reported.
            var engineRounds = new List<double>();
            var rawRounds = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                engineRounds.Add(Measure(seconds / Rounds, EngineFrame));
                rawRounds.Add(Measure(seconds / Rounds, RawFrame));
            }
            double engineFps = Median(engineRounds), rawFps = Median(rawRounds);
            int batches = host.DrawList.BatchCount, drawCalls = platform.Backend.LastDrawCalls;
            var breakdown = EngineBreakdown(host, platform, 60);

            Console.WriteLine($"[{scene}] engine {engineFps,8:0.0} fps   raw raylib {rawFps,8:0.0} fps   engine/raw {engineFps / rawFps * 100,5:0.0} %   ({batches} batch, {drawCalls} draw calls; medians of {Rounds} alternating rounds)");
            Console.WriteLine($"[{scene}]   engine rounds {string.Join(" ", engineRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}   raw rounds {string.Join(" ", rawRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"[{scene}]   engine frame: build draw list {breakdown.Build:0.00} ms, backend draw {breakdown.Draw:0.00} ms, present {breakdown.Present:0.00} ms");
        }
        RaylibApi.UnloadTexture(raw);
    }

    private static Node BuildScene(Texture texture, Vector2[] placements, int width, int height, out Node cameraNode)
    {
        // One world unit per pixel, origin at the screen centre.
        cameraNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraNode.AddComponent<Camera>();
        camera.OrthographicSize = height / 2f;
        camera.ClearColor = new Engine.Render.Color(0.1f, 0.1f, 0.1f);
        var root = new Node("Sprites");
        var sprite = Sprite.Create(texture, pixelsPerUnit: 1f);
        for (int i = 0; i < placements.Length; i++)
        {
            var p = placements[i];
            var node = new Node("s", root) { LocalPosition = new Vector3(p.X - width / 2f, height / 2f - p.Y, 0) };
            node.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        return root;
    }

    /// <summary>The same sprites with raylib's own batch: the reference the engine is measured against.</summary>
    private static void DrawRaw(Texture2D texture, Vector2[] placements, int width, int height, float angle)
    {
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(new RlColor(25, 25, 25, 255));
        var source = new Rectangle(0, 0, s_spritePixels, s_spritePixels);
        var origin = new Vector2(s_spritePixels / 2f, s_spritePixels / 2f);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float cx = width / 2f, cy = height / 2f;
        float degrees = -angle * 180f / MathF.PI;
        for (int i = 0; i < placements.Length; i++)
        {
            // Rotated about the screen centre, as the engine's parent node turns them (screen y points down).
            float x = placements[i].X - cx, y = placements[i].Y - cy;
            float rx = x * cos + y * sin, ry = -x * sin + y * cos;
            var dest = new Rectangle(cx + rx, cy + ry, s_spritePixels, s_spritePixels);
            RaylibApi.DrawTexturePro(texture, source, dest, origin, degrees, RlColor.White);
        }
        RaylibApi.EndDrawing();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static double Measure(double seconds, Action frame)
    {
        for (int i = 0; i < 10; i++)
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

    private static (double Build, double Draw, double Present) EngineBreakdown(EngineHost host, RaylibPlatform platform, int frames)
    {
        var renderer = new FrameRenderer();
        var list = new DrawList();
        double build = 0, draw = 0, present = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(host.World, list);
            long t1 = Stopwatch.GetTimestamp();
            platform.Renderer.Draw(list);
            long t2 = Stopwatch.GetTimestamp();
            platform.Present();
            long t3 = Stopwatch.GetTimestamp();
            build += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            draw += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            present += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }
        return (build / frames, draw / frames, present / frames);
    }

    private static Vector2[] Placements(int count, int width, int height)
    {
        var random = new Random(1234);
        var result = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = new Vector2(random.NextSingle() * width, random.NextSingle() * height);
        }

        return result;
    }

    private static unsafe Texture2D LoadRawTexture(Texture texture)
    {
        var png = texture.EncodePng();
        var image = RaylibApi.LoadImageFromMemory(".png", png);
        var raw = RaylibApi.LoadTextureFromImage(image);
        RaylibApi.UnloadImage(image);
        return raw;
    }

    private static string RendererName()
    {
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? "unknown";   // GL_RENDERER
        }
        catch (DllNotFoundException)
        {
            return "unknown";
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(uint name);

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
