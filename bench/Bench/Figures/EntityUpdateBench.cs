using BenchmarkDotNet.Attributes;
using ContentBuild;
using cs;
using Engine;
using Engine.Content;
using Engine.Device;
using Engine.Scene;

namespace Bench.Figures;

/// <summary>
/// One battle frame of 20 of the demo's figures (<c>UpdateGraph(16)</c> each): standing still, and walking with a
/// smoothed turn and a damage flash running, which is what a busy battle frame does to every figure. Must not
/// allocate once warm.
/// <code>dotnet run -c Release --project bench/Bench -- --filter *EntityUpdate*</code>
/// </summary>
[MemoryDiagnoser]
public class EntityUpdateBench
{
    private const int Count = 20;
    private readonly List<QzEntity> _entities = new();
    private string _folder = null!;
    private HeadlessHost _host = null!;
    private Node _node = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-bench-entity-" + Environment.ProcessId);
        string stream = Path.Combine(_folder, "stream");
        Directory.CreateDirectory(_folder);
        // The demo's content as the game ships it: the build tool rasterises the figures' atlas pages.
        new ContentBuilder(new BuildOptions { Source = Path.Combine(RepoFolders.Root(), "demo/Media"), Out = stream }).Build();
        AppFolders.Configure(["--persistent", Path.Combine(_folder, "persistent"), "--stream", stream]);
        BuiltinResources.Root = Path.Combine(stream, BuiltinResources.FolderName);
        _host = new HeadlessHost();
        _node = new Node("GameWorld");
        _node.AddComponent<GameWorld>();
        _host.RunFrame(1.0 / 60);
        for (int i = 0; i < Count; i++)
        {
            var entity = new QzEntity(null, (uint)(i + 1))
            {
                templatePath = i % 2 == 0 ? "Main/Battle/Actor/Hero/Hero.prefab" : "Main/Battle/Actor/Monster/Monster.prefab",
                isShowShadow = true,
                shadowTemplatePath = "Main/Battle/Actor/Shadow/Shadow.prefab",
                smoothRotTime = 200,
                position = new Vector3Int(i * 300, 0, 0),
            };
            entity.InitGraph();
            if (!entity.IsGraphInited())
            {
                throw new InvalidOperationException("the demo figure did not build");
            }
            entity.PlayDefaultAnim();
            _entities.Add(entity);
        }
        for (int i = 0; i < 10; i++)
        {
            StandStill();
            Walk();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (QzEntity entity in _entities)
        {
            entity.ClearGraph();
        }
        QzEntity.ClearStatic();
        EngineObject.Destroy(_node);
        _host.RunFrame(1.0 / 60);
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void StandStill()
    {
        foreach (QzEntity entity in _entities)
        {
            entity.UpdateGraph(16);
        }
    }

    /// <summary>Every figure moves; the turn target flips every 30 frames and a flash restarts every 40.</summary>
    [Benchmark]
    public void Walk()
    {
        _step++;
        int facing = _step / 30 % 2 == 0 ? 0 : 180_000;
        bool flash = _step % 40 == 0;
        for (int i = 0; i < _entities.Count; i++)
        {
            QzEntity entity = _entities[i];
            Vector3Int p = entity.position;
            entity.position = new Vector3Int(p.x + 10, p.y, p.z);
            entity.targetEntityRot = new Vector3Int(0, facing, 0);
            if (flash)
            {
                entity.colorFillEnable = true;
            }
            entity.UpdateGraph(16);
        }
    }
}
