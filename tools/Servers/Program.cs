namespace Servers;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "game":
                return Game.GameCommand.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Servers <command>\n  " + Game.GameCommand.Usage);
                return 2;
        }
    }
}
