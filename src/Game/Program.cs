using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Raylib;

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

        using (platform)
        {
            try
            {
                var host = new EngineHost(platform);
                DemoScene.Build(host.World, platform);
                host.Run(options.Frames);
                if (options.ScreenshotPath is { } path)
                {
                    platform.CaptureScreenshot(path);
                    EngineLog.Info("screenshot written to " + path);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "QzGame");
                return 1;
            }
        }
        return 0;
    }
}
