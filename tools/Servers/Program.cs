using Servers.Content;

namespace Servers;

/// <summary>Runs one of the loopback servers: "Servers content ..." (more sub-commands beside it).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : [];
        return command switch
        {
            "content" => ContentCommand.Run(rest),
            _ => PrintUsage(),
        };
    }

    private static int PrintUsage()
    {
        Console.Error.WriteLine("usage: Servers " + ContentCommand.Usage);
        return 2;
    }
}
