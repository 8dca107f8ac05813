using BenchmarkDotNet.Attributes;
using cs;
using Engine;
using Engine.Device;
using Engine.Scene;

namespace Bench.Core;

/// <summary>
/// One main-loop tick of the game world with the core managers and nothing to do: the battle state is current
/// and has no driver yet. Must not allocate once warm. The engine frame around it is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchTick
{
    private string _folder = null!;
    private HeadlessHost _host = null!;
    private Node _node = null!;
    private QzGameWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-bench-tick-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        AppFolders.Configure(["--persistent", _folder]);
        // Development mode over a minimal media folder: the UI root the GUI manager needs and a start-up
        // script that does nothing, so the world starts every manager without built content.
        string media = Path.Combine(_folder, "Media");
        string uiRoot = Path.Combine(media, GuiManager.UIRootTemplatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(uiRoot)!);
        File.Copy(Path.Combine(RepoFolders.Root(), "demo/Media", GuiManager.UIRootTemplatePath), uiRoot);
        Directory.CreateDirectory(Path.Combine(media, "Engine/Preload/Scripts"));
        File.WriteAllText(Path.Combine(media, "Engine/Preload/Scripts/InitializeGame.lua.bytes"), "");
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = media;
        _host = new HeadlessHost();
        _node = new Node("GameWorld");
        _world = _node.AddComponent<QzGameWorld>();
        _host.RunFrame(1.0 / 60);
        GameStateManager.Get().SetCurrentState("Battle");
        _host.RunFrames(3, 1.0 / 60);
        if (GameStateManager.Get().GetCurrentState() != "Battle" || GameWorld.bStop)
        {
            throw new InvalidOperationException("the world did not reach the battle state");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(_node);
        _host.RunFrame(1.0 / 60);
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WorldTick() => _world.Tick(1f / 60f);

    [Benchmark]
    public void EngineFrameWithWorld() => _host.RunFrame(1.0 / 60);
}
