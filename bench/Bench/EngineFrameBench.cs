using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One headless frame of a static scene: 1,000 nodes in a shallow tree, each with a component that does a little
/// work in Update (reads its transform, accumulates time). The memory column is the number to watch: 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;
    private readonly List<Node> _groups = [];

    private sealed class Bobber : Component
    {
        private float _phase;
        public float Sum;

        protected override void Update()
        {
            _phase += Time.DeltaTime;
            Sum += Node.Position.X * 0.001f + MathF.Sin(_phase);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int group = 0; group < 10; group++)
        {
            var parent = new Node("group" + group) { LocalPosition = new System.Numerics.Vector3(group, 0, 0) };
            _groups.Add(parent);
            parent.AddComponent<Bobber>();
            for (int i = 0; i < 99; i++)
            {
                new Node("n" + i, parent) { LocalPosition = new System.Numerics.Vector3(0, i, 0) }.AddComponent<Bobber>();
            }
        }
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame(1.0 / 60);
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.RunFrame(1.0 / 60);

    /// <summary>The same frame after every group moved: all 1,000 world matrices are rebuilt when read.</summary>
    [Benchmark]
    public void FrameAfterParentsMoved()
    {
        foreach (var g in _groups)
        {
            g.LocalPosition += new System.Numerics.Vector3(0, 0.01f, 0);
        }

        _host.RunFrame(1.0 / 60);
    }
}
