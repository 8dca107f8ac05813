using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Bench.Render;

/// <summary>
/// Managed allocation of a frame of a static scene of 1,000 sprites after warm-up (target: 0 bytes), for the
/// draw list alone and for a whole headless engine frame drawn to the recording backend.
/// <code>dotnet run -c Release --project bench/Bench -- --filter *FrameAllocation*</code>
/// </summary>
[MemoryDiagnoser]
public class FrameAllocationBenchmark
{
    private HeadlessHost _host = null!;
    private FrameRenderer _renderer = null!;
    private DrawList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The recording backend only counts here: copying lists is the tests' business, not the frame's.
        _host = new HeadlessHost(540, 960, new RecordingBackend { CopyLists = false });
        _renderer = new FrameRenderer();
        _list = new DrawList();
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 480;
        var a = Texture.FromPixels(8, 8, Enumerable.Repeat(Color32.White, 64).ToArray());
        var b = Texture.FromPixels(8, 8, Enumerable.Repeat(new Color32(255, 0, 0), 64).ToArray());
        var random = new Random(7);
        for (int i = 0; i < 1000; i++)
        {
            var node = new Node("s") { LocalPosition = new Vector3(random.Next(-270, 270), random.Next(-480, 480), random.Next(0, 5)) };
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(i % 4 == 0 ? b : a, 1f);
            r.SortingOrder = i % 5;
        }
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame(1 / 60.0);
        }
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _renderer.Render(_host.World, _list);
        return _list.BatchCount;
    }

    [Benchmark]
    public void HeadlessFrame() => _host.RunFrame(1 / 60.0);
}
