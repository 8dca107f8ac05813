namespace Servers.Game;

public sealed class GameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Connections beyond this are closed as soon as they are accepted.</summary>
    public int MaxClients { get; init; } = 64;

    /// <summary>A client packet with a longer body ends its session (the header allows 16 MiB).</summary>
    public int MaxIncomingBody { get; init; } = 4 * 1024 * 1024;

    /// <summary>Where the server's own lines go (null: nowhere).</summary>
    public Action<string>? Log { get; init; }
}
