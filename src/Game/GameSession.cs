using cs;
using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Raylib;
using Engine.Scene;
using Servers;

namespace Game;

/// <summary>
/// One run of the game in its window: the local servers, the boot scene and the game world, stepped a frame at a
/// time. The boot scene is drawn first and the world starts on the second frame, so the window shows something
/// while the framework and its scripts start; the servers start on a worker thread meanwhile.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LoginWindowName = "LoginWindow";

    private readonly StartupProfile? _profile;
    private readonly Task<LocalServers>? _serversStarting;
    private LocalServers? _servers;
    private Node? _worldNode;
    private int _frames;
    private bool _disposed;
    private string _profiledState = "";

    private GameSession(GameOptions options, StartupProfile? profile, RaylibPlatform platform, Task<LocalServers>? servers)
    {
        _profile = profile;
        Platform = platform;
        _serversStarting = servers;
        Host = new EngineHost(platform);
        DemoScene.Build(Host.World, platform, options.Overlay);
        QuitKey.Install(Host);
        profile?.Mark("boot scene built");
    }

    public RaylibPlatform Platform { get; }

    public EngineHost Host { get; }

    /// <summary>True when the window was closed or the run was told to quit.</summary>
    public bool Stopped => Host.Stopped;

    /// <summary>
    /// Opens the window and starts what the run needs. Throws <see cref="WindowUnavailableException"/> when no window
    /// can be opened and <see cref="GameStartException"/> when the run cannot start for another reason.
    /// </summary>
    public static GameSession Start(GameOptions options, StartupProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        AppFolders.Configure(options.FolderArguments());
        if (options.Develop)
        {
            Utility.Develop = true;
        }

        if (Utility.IsDevelop())
        {
            AssetManager.DevelopMediaFolder = DevelopMedia.Locate();
        }
        // The desktop build carries the device plug-in's classes as C# stand-ins.
        PluginBridge.RegisterDesktop();
        cs.Logger.MarkRunStart = true;
        profile?.Mark("options and folders");

        Task<LocalServers>? servers = options.NoServers ? null : Task.Run(StartServers);
        if (options.JoinPort is int join)
        {
            Utility.GatePort = join;
        }
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions { Width = options.Width, Height = options.Height });
        }
        catch (InvalidOperationException e)
        {
            StopServers(servers);
            throw new WindowUnavailableException(e.Message, e);
        }
        profile?.Mark("window open");
        return new GameSession(options, profile, platform, servers);
    }

    /// <summary>Runs frames until the window closes, or <paramref name="maxFrames"/> of them.</summary>
    public void Run(int maxFrames = -1)
    {
        for (int n = 0; !Stopped && (maxFrames < 0 || n < maxFrames); n++)
        {
            RunFrame();
        }
        Preferences.Save();
    }

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_frames == 1 && _worldNode is null)
        {
            StartWorld();
        }

        Host.RunFrame();
        _frames++;
        if (_frames == 2)
        {
            // The world has opened its log by now, so the problem lands there as well as on the console.
            CheckFonts();
        }

        if (_profile is not null)
        {
            WatchStartup(_profile);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int n = 0; n < maxFrames && !Stopped; n++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }
        return condition();
    }

    private void StartWorld()
    {
        if (_serversStarting is not null)
        {
            try
            {
                _servers = _serversStarting.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                throw new GameStartException("the local servers did not start: " + e.Message, e);
            }
            Utility.ResourceUrl = _servers.ContentBaseUrl;
            Utility.GatePort = _servers.Game.Port;
            Utility.BattlePort = _servers.Battle.Port;
            EngineLog.Info($"local servers: content {_servers.ContentBaseUrl}, game {_servers.Game.Port}, battle {_servers.Battle.Port}");
            _profile?.Mark("local servers ready");
        }
        // The world runs the framework: managers, then the first script, which drives the game.
        _worldNode = new Node("GameWorld");
        _worldNode.AddComponent<QzGameWorld>();
    }

    private void CheckFonts()
    {
        if (FontCheck.Problem(Engine.Text.FontLibrary.Shared) is { } problem)
        {
            EngineLog.Error(problem);
            Platform.Notice = problem;
        }
    }

    private void WatchStartup(StartupProfile profile)
    {
        if (_frames == 1)
        {
            profile.Mark("first frame drawn (boot scene)");
        }
        else if (_frames == 2)
        {
            profile.Mark("game world started (managers, script bindings, first script)");
        }
        else if (!profile.Has("login window interactive") && GameWorld.IsStarted())
        {
            string state = GameStateManager.Get().GetCurrentState();
            if (state != _profiledState)
            {
                _profiledState = state;
                profile.Mark("state " + state);
            }
            if (IsOpened(LoginWindowName))
            {
                profile.Mark("login window interactive");
                profile.Print(Console.Out);
            }
        }
    }

    /// <summary>True when a window of that name is fully open (faded in), so it takes input.</summary>
    public static bool IsOpened(string windowName)
    {
        if (!GameWorld.IsStarted())
        {
            return false;
        }

        foreach (var scene in GuiManager.Get().Scenes)
        {
            if (scene.FindGuiObject(windowName) is { State: EGuiState.Opened })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Writes the last presented frame as a PNG, making its folder if need be.</summary>
    public void CaptureScreenshot(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        Platform.CaptureScreenshot(path);
        EngineLog.Info("screenshot written to " + path);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            // Destroying the world shuts the managers down in order and closes the log.
            if (_worldNode is not null)
            {
                EngineObject.Destroy(_worldNode);
                Host.RunFrame();
            }
            _profile?.Print(Console.Out);
        }
        finally
        {
            Platform.Dispose();
            _servers?.Dispose();
            if (_servers is null)
            {
                StopServers(_serversStarting);
            }
        }
    }

    /// <summary>
    /// Starts the demo's content, game and battle servers on free loopback ports. The content server serves the
    /// hot-update tree the build wrote beside the stream folder ("ContentServer" next to "StreamingAssets").
    /// </summary>
    private static LocalServers StartServers()
    {
        var tree = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppFolders.Stream)) ?? AppContext.BaseDirectory, "ContentServer");
        if (!Directory.Exists(tree))
        {
            // A game copied without its build output still runs; the hot update then finds no version file.
            EngineLog.Warning("no hot-update tree at " + tree + "; the content server serves nothing");
            Directory.CreateDirectory(tree);
        }
        return LocalServers.Start(tree);
    }

    private static void StopServers(Task<LocalServers>? starting)
    {
        if (starting is null)
        {
            return;
        }

        try
        {
            starting.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // They never came up: nothing to stop.
        }
    }
}
