using System.Globalization;

namespace Servers.Battle;

/// <summary>The "battle" sub-command: runs the battle server until Ctrl+C or the given number of seconds.</summary>
public static class BattleCommand
{
    public const string Usage = "battle [--port N] [--seconds S] [--messages CMD.asset]   run the lockstep battle server on 127.0.0.1";

    public static int Run(string[] args)
    {
        int port = 0;
        double seconds = 0;
        string? messages = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out port):
                    i++;
                    break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds):
                    i++;
                    break;
                case "--messages" when i + 1 < args.Length:
                    messages = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: " + Usage);
                    return 2;
            }
        }
        BattleMessageIds ids = messages != null ? BattleMessageIds.Load(messages) : BattleMessageIds.LoadDemo();
        using var server = new BattleServer(new BattleServerOptions { Port = port, Ids = ids, Log = Console.WriteLine }).Start();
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
