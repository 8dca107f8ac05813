using Servers.Battle;
using Servers.Content;
using Servers.Game;

namespace Servers;

/// <summary>Runs one of the loopback servers: "Servers content ...", "Servers game ..." or "Servers battle ...".</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : [];
        return command switch
        {
            "content" => ContentCommand.Run(rest),
            "game" => GameCommand.Run(rest),
            "battle" => BattleCommand.Run(rest),
            _ => PrintUsage(),
        };
    }

    private static int PrintUsage()
    {
        Console.Error.WriteLine("usage: Servers " + ContentCommand.Usage);
        Console.Error.WriteLine("       Servers " + GameCommand.Usage);
        Console.Error.WriteLine("       Servers " + BattleCommand.Usage);
        return 2;
    }
}
