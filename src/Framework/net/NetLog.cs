namespace cs;

/// <summary>Module names of the network layer's log lines, and the cheap checks that keep per-packet
/// lines from formatting (and boxing) anything while their module is off.</summary>
internal static class NetLog
{
    public const string Net = "net";
    public const string Data = "net_data";
    public const string Common = "common";

    public static bool DataEnabled => Logger.IsModuleEnabled(Data);
    public static bool NetEnabled => Logger.IsModuleEnabled(Net);
}
