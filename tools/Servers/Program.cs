using Servers.Content;

namespace Servers;

/// <summary>Runs one of the loopback servers: "Servers content|game|battle ..." (more sub-commands beside them).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : [];
        return command switch
        {
            "content" => ContentCommand.Run(rest),
            "game" => Game.GameCommand.Run(rest),
            "battle" => Battle.BattleCommand.Run(rest),
            "battle-client" => Battle.BattleClientCommand.Run(rest),
            _ => PrintUsage(),
        };
    }

    private static int PrintUsage()
    {
        Console.Error.WriteLine("usage: Servers <command>\n  " + ContentCommand.Usage + "\n  " + Game.GameCommand.Usage + "\n  " + Battle.BattleCommand.Usage
            + "\n  " + Battle.BattleClientCommand.Usage);
        return 2;
    }
}
