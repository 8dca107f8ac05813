using Servers.Battle;
using Servers.Content;
using Servers.Game;

namespace Servers;

/// <summary>Runs one of the loopback servers: "Servers content ...", "Servers game ...", "Servers battle ...",
/// or a headless battle client ("Servers battle-client ...").</summary>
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
            "battle-client" => BattleClientCommand.Run(rest),
            _ => PrintUsage(),
        };
    }

    private static int PrintUsage()
    {
        Console.Error.WriteLine("usage: Servers " + ContentCommand.Usage);
        Console.Error.WriteLine("       Servers " + GameCommand.Usage);
        Console.Error.WriteLine("       Servers " + BattleCommand.Usage);
        Console.Error.WriteLine("       Servers " + BattleClientCommand.Usage);
        return 2;
    }
}
