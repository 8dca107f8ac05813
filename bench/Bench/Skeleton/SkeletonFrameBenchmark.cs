using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Bench.Skeleton;

/// <summary>
/// Headless engine frames drawn to the recording backend (no list copies): 200 animating figures of 20 bones,
/// and 20 particle systems of 500 particles. Managed bytes per frame after warm-up are the figure to watch (0).
/// <code>dotnet run -c Release --project bench/Bench -- --filter *SkeletonFrame*</code>
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBenchmark
{
    private HeadlessHost _figures = null!, _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _figures = new HeadlessHost(540, 960, new RecordingBackend { CopyLists = false });
        AddCamera();
        BenchScenes.AddFigures(BenchScenes.MakeFigure(BenchScenes.MakeAtlas()), 200, 2.7f, 4.8f);
        _figures.RunFrames(120, 1 / 60.0);

        _particles = new HeadlessHost(540, 960, new RecordingBackend { CopyLists = false });
        AddCamera();
        BenchScenes.AddParticleSystems(20, 500, 2.7f, 4.8f, Texture.White);
        _particles.RunFrames(120, 1 / 60.0);
    }

    private static void AddCamera()
    {
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
    }

    [Benchmark]
    public void FiguresFrame() => _figures.RunFrame(1 / 60.0);

    [Benchmark]
    public void ParticlesFrame() => _particles.RunFrame(1 / 60.0);
}
