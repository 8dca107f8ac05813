using Engine.Diagnostics;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var profile = new StartupProfile();
        profile.Mark("runtime started");
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("QzGame: " + error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(GameOptions.Help);
            return 0;
        }

        GameSession session;
        try
        {
            session = GameSession.Start(options, options.ProfileStartup ? profile : null);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("QzGame: " + e.Message);
            return 3;
        }
        catch (GameStartException e)
        {
            Console.Error.WriteLine("QzGame: " + e.Message);
            return 2;
        }

        using (session)
        {
            try
            {
                session.Run(options.Frames);
                if (options.ScreenshotPath is { } path)
                {
                    session.CaptureScreenshot(path);
                }
            }
            catch (GameStartException e)
            {
                Console.Error.WriteLine("QzGame: " + e.Message);
                return 1;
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
