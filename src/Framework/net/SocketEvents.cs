namespace cs;

/// <summary>
/// The two named events around modal connects, reconnects and awaited replies. Scripts show their
/// waiting screen on "WaitServerGuiOpen" and hide it on "WaitServerGuiClose"; the text says why.
/// </summary>
/// <remarks>The event system installs <see cref="SendEventImmediate"/> (its dispatch-at-once by event
/// name) when it starts; until then the events go nowhere.</remarks>
public static class SocketEvents
{
    public const string WaitServerGuiOpen = "WaitServerGuiOpen";
    public const string WaitServerGuiClose = "WaitServerGuiClose";

    /// <summary>Dispatches a named event with a text argument at once (main thread).</summary>
    public static Action<string, string>? SendEventImmediate;

    internal static void Open(string a_strText) => SendEventImmediate?.Invoke(WaitServerGuiOpen, a_strText);
    internal static void Close(string a_strText) => SendEventImmediate?.Invoke(WaitServerGuiClose, a_strText);
}
