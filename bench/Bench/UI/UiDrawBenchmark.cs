using System.Globalization;
using System.Numerics;
using Bench.Skeleton;
using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Scene;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bench.UI;

/// <summary>
/// Frames per second in a real window of the 50-window UI (2,000 graphics, icons over four textures, labels),
/// nothing changing, against the same number of textured quads drawn with plain raylib calls as the drawing limit.
/// <code>dotnet run -c Release --project bench/Bench -- ui [--seconds S]</code>
/// </summary>
public static class UiDrawBenchmark
{
    public static void Run(string[] args)
    {
        double seconds = SkeletonDrawBenchmark.IntOption(args, "--seconds", 5);
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 720, Height = 1280, Resizable = false, Audio = false });
        var host = new EngineHost(platform);
        Time.TargetFrameRate = 0;
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.ClearColor = new Engine.Render.Color(0.1f, 0.1f, 0.1f);
        _ = new UiScene(host, textures: 4);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        int quads = host.DrawList.IndexCount / 6;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        double engineFps = SkeletonDrawBenchmark.Measure(seconds, () => { host.RunFrame(); frames++; });
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, frames);
        int batches = host.DrawList.BatchCount, drawCalls = platform.Backend.LastDrawCalls;

        var icon = Texture.FromPixels(16, 16, Enumerable.Repeat(new Color32(200, 128, 64), 256).ToArray());
        var raw = SkeletonDrawBenchmark.LoadRawTexture(icon);
        var random = new Random(3);
        var places = new Vector2[quads];
        for (int i = 0; i < quads; i++)
        {
            places[i] = new Vector2(random.NextSingle() * platform.Width, random.NextSingle() * platform.Height);
        }

        double rawFps = SkeletonDrawBenchmark.Measure(seconds, () =>
        {
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(new RlColor(25, 25, 25, 255));
            var source = new Rectangle(0, 0, 16, 16);
            foreach (var at in places)
            {
                RaylibApi.DrawTexturePro(raw, source, new Rectangle(at.X, at.Y, 16, 16), Vector2.Zero, 0, RlColor.White);
            }

            RaylibApi.EndDrawing();
        });
        RaylibApi.UnloadTexture(raw);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[ui] {quads} quads: engine {engineFps,8:0.0} fps   raw raylib {rawFps,8:0.0} fps   engine/raw {engineFps / rawFps * 100,5:0.0} %   ({batches} batches, {drawCalls} draw calls, {bytesPerFrame:0} B allocated per frame)"));
    }
}
