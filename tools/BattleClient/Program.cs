namespace BattleClient;

/// <summary>Runs one headless battle client against a battle server: "BattleClient --port N --key K ...".</summary>
public static class Program
{
    public static int Main(string[] args) => BattleClientCommand.Run(args);
}
