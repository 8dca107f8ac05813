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
    private string m_folder = null!;
    private HeadlessHost m_host = null!;
    private Node m_node = null!;
    private QzGameWorld m_world = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "qz-bench-tick-" + Environment.ProcessId);
        Directory.CreateDirectory(m_folder);
        AppFolders.Configure(["--persistent", m_folder]);
        // Development mode over a minimal media folder: the UI root the GUI manager needs and a start-up
        // script that does nothing, so the world starts every manager without built content.
        string media = Path.Combine(m_folder, "Media");
        string uiRoot = Path.Combine(media, GuiManager.UIRootTemplatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(uiRoot)!);
        File.Copy(Path.Combine(RepoRoot(), "demo/Media", GuiManager.UIRootTemplatePath), uiRoot);
        Directory.CreateDirectory(Path.Combine(media, "Engine/Preload/Scripts"));
        File.WriteAllText(Path.Combine(media, "Engine/Preload/Scripts/InitializeGame.lua.bytes"), "");
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = media;
        m_host = new HeadlessHost();
        m_node = new Node("GameWorld");
        m_world = m_node.AddComponent<QzGameWorld>();
        m_host.RunFrame(1.0 / 60);
        GameStateManager.Get().SetCurrentState("Battle");
        m_host.RunFrames(3, 1.0 / 60);
        if (GameStateManager.Get().GetCurrentState() != "Battle" || GameWorld.bStop)
        {
            throw new InvalidOperationException("the world did not reach the battle state");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(m_node);
        m_host.RunFrame(1.0 / 60);
        Directory.Delete(m_folder, recursive: true);
    }

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "QzClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true)]
    public void WorldTick() => m_world.Tick(1f / 60f);

    [Benchmark]
    public void EngineFrameWithWorld() => m_host.RunFrame(1.0 / 60);
}
