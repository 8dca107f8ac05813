namespace Servers.Battle;

/// <summary>Switches that make the battle server misbehave the way networks do; read at each use, so tests
/// can flip them while clients are connected.</summary>
public sealed class BattleServerFaults
{
    /// <summary>Connections accepted while this is above 0 are reset at once (each one counts it down).</summary>
    public int RefuseConnections;

    /// <summary>Lost-frame requests answered with a failure code and no frames while this is above 0.</summary>
    public int FailLostFrameRequests;

    /// <summary>Code of a failed lost-frame answer.</summary>
    public int FailureCode = 1;

    /// <summary>Every packet to a client leaves this much later ...</summary>
    public TimeSpan Delay = TimeSpan.Zero;

    /// <summary>... plus a random extra of up to this much; order is kept, so a late packet holds back the next.</summary>
    public TimeSpan Jitter = TimeSpan.Zero;

    /// <summary>Write every packet in two pieces (the first 3 bytes, a pause, the rest).</summary>
    public volatile bool SplitPackets;

    public TimeSpan SplitPause = TimeSpan.FromMilliseconds(5);
}
