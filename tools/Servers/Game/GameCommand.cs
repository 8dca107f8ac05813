namespace Servers.Game;

/// <summary>The "game" sub-command: runs the game server until Ctrl+C or the given number of seconds.</summary>
public static class GameCommand
{
    public const string Usage = "game [--port N] [--seconds S]   run the game server on 127.0.0.1 (port 0: a free one)";

    public static int Run(string[] args)
    {
        int port = 0;
        double seconds = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out port):
                    i++;
                    break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: " + Usage);
                    return 2;
            }
        }
        using var server = new GameServer(new GameServerOptions { Port = port, Log = Console.WriteLine }).Start();
        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        if (seconds > 0)
        {
            done.Wait(TimeSpan.FromSeconds(seconds));
        }
        else
        {
            done.Wait();
        }

        return 0;
    }
}
