using Engine;
using Engine.Device;
using Engine.Scene;

namespace cs.Tests;

/// <summary>
/// A headless engine with a game world on its first node, its persistent data (and so its logs) in a fresh
/// temporary folder and the logger on a manual clock. Files a test wants to find at start-up go into
/// <see cref="Folder"/> before <see cref="Start{T}"/>. A <c>develop</c> rig runs in development mode: no built
/// content and no hot-update service, so start-up writes no log lines of its own.
/// </summary>
public sealed class WorldRig : IDisposable
{
    private Node? _node;
    private readonly string _developMediaBefore;

    public WorldRig(DateTime? localNow = null, TimeZoneInfo? zone = null, bool develop = false)
    {
        Utility.Develop = develop;
        Folder = Path.Combine(Path.GetTempPath(), "qz-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The game's built-in resources, and in development mode its source media: the UI root that the GUI
        // manager instantiates at start-up.
        string stream = Path.Combine(Folder, "stream");
        string builtin = Path.Combine(stream, Engine.Content.BuiltinResources.FolderName);
        string media = Path.Combine(Folder, "media");
        foreach (string root in new[] { builtin, media })
        {
            string uiRoot = Path.Combine(root, GuiManager.UIRootTemplatePath);
            Directory.CreateDirectory(Path.GetDirectoryName(uiRoot)!);
            File.Copy(Path.Combine(GuiRig.RepoRoot(), "demo/Media", GuiManager.UIRootTemplatePath), uiRoot);
        }
        AppFolders.Configure(["--persistent", Folder, "--stream", stream]);
        Engine.Content.BuiltinResources.Root = builtin;
        _developMediaBefore = AssetManager.DevelopMediaFolder;
        AssetManager.DevelopMediaFolder = media;
        PluginBridge.RegisterDesktop();
        Clock = new ManualClock(localNow ?? new DateTime(2026, 1, 5, 10, 0, 0), zone);
        Logger.Clock = Clock;
        GameWorld.bStop = false;
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public HeadlessHost? Host { get; private set; }

    public GameWorld? World { get; private set; }

    /// <summary>Creates the engine and the world, and runs the first frame (in which the world starts).</summary>
    public T Start<T>(int width = 720, int height = 1280, Engine.Render.IRenderBackend? renderer = null) where T : GameWorld, new()
    {
        Host = new HeadlessHost(width, height, renderer);
        _node = new Node("GameWorld");
        T world = _node.AddComponent<T>();
        World = world;
        Host.RunFrame(1.0 / 60);
        return world;
    }

    public void RunFrame(double seconds = 1.0 / 60) => Host!.RunFrame(seconds);

    /// <summary>Destroys the world object; it shuts down at the end of that frame.</summary>
    public void DestroyWorld()
    {
        if (_node == null || !_node.IsAlive)
        {
            return;
        }
        EngineObject.Destroy(_node);
        Host!.RunFrame(1.0 / 60);
    }

    public void Dispose()
    {
        DestroyWorld();
        Logger.StopBattleLog();
        Logger.Clear();
        Logger.Clock = TimeProvider.System;
        Logger.Uploader = null;
        GameWorld.bStop = false;
        GameStateManager.Destroy();
        Utility.Develop = false;
        AssetManager.DevelopMediaFolder = _developMediaBefore;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A reader still open on a log; the temporary folder goes with the machine's clean-up.
        }
    }
}
