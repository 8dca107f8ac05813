using cs;
using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Raylib;
using Engine.Scene;
using Servers;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        AppFolders.Configure(args);
        // The desktop build carries the device plug-in's classes as C# stand-ins.
        cs.PluginBridge.RegisterDesktop();

        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new RaylibPlatformOptions { Width = options.Width, Height = options.Height });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("QzGame: " + e.Message);
            return 3;
        }

        using LocalServers? servers = options.NoServers ? null : StartServers();
        if (options.JoinPort is int join)
        {
            Utility.GatePort = join;
        }
        using (platform)
        {
            try
            {
                var host = new EngineHost(platform);
                DemoScene.Build(host.World, platform, options.Overlay);
                QuitKey.Install(host);
                // The world runs the framework: managers, then the first script, which drives the game.
                var worldNode = new Node("GameWorld");
                worldNode.AddComponent<QzGameWorld>();
                host.Run(options.Frames);
                if (options.ScreenshotPath is { } path)
                {
                    platform.CaptureScreenshot(path);
                    EngineLog.Info("screenshot written to " + path);
                }
                // Destroying the world shuts the managers down in order and closes the log.
                EngineObject.Destroy(worldNode);
                host.RunFrame();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "QzGame");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Starts the demo's content, game and battle servers on free loopback ports and points the build's server
    /// addresses at them. The content server serves the hot-update tree the build wrote next to the game.
    /// </summary>
    private static LocalServers StartServers()
    {
        var tree = Path.Combine(AppContext.BaseDirectory, "ContentServer");
        if (!Directory.Exists(tree))
        {
            // A game copied without its build output still runs; the hot update then finds no version file.
            EngineLog.Warning("no hot-update tree at " + tree + "; the content server serves nothing");
            Directory.CreateDirectory(tree);
        }
        var servers = LocalServers.Start(tree);
        Utility.ResourceUrl = servers.ContentBaseUrl;
        Utility.GatePort = servers.Game.Port;
        Utility.BattlePort = servers.Battle.Port;
        EngineLog.Info($"local servers: content {servers.ContentBaseUrl}, game {servers.Game.Port}, battle {servers.Battle.Port}");
        return servers;
    }
}
