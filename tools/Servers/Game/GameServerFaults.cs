namespace Servers.Game;

/// <summary>How a session ends when the server closes it.</summary>
public enum CloseMode
{
    /// <summary>An orderly close: the client reads the end of the stream.</summary>
    Fin,
    /// <summary>An abortive close (linger 0): the client gets a connection reset.</summary>
    Reset,
}

/// <summary>Switches that make the server misbehave the way real networks and servers do. Read at the
/// moment of each write, so tests can flip them while clients are connected.</summary>
public sealed class GameServerFaults
{
    /// <summary>Write every packet's header in two pieces (3 bytes, a pause, the rest), so the client
    /// receives it across two reads.</summary>
    public volatile bool SplitHeaders;

    /// <summary>Pause between the two pieces of a split header.</summary>
    public TimeSpan SplitPause = TimeSpan.FromMilliseconds(50);

    /// <summary>Wait this long before each reply (0: none).</summary>
    public TimeSpan ReplyDelay = TimeSpan.Zero;

    /// <summary>Send every reply twice in one write (two packets in one receive for the client).</summary>
    public volatile bool DoubleReplies;

    /// <summary>Close the session right after its next reply, in this way (null: keep it open).</summary>
    public CloseMode? CloseAfterReply;
}
