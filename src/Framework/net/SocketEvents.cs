namespace cs;

/// <summary>
/// The two named events around modal connects, reconnects and awaited replies. Scripts show their
/// waiting screen on "WaitServerGuiOpen" and hide it on "WaitServerGuiClose"; the text says why.
/// Dispatched at once through the running event system (which reports events the scripts did not
/// define); with no event system running they go nowhere.
/// </summary>
public static class SocketEvents
{
    public const string WaitServerGuiOpen = "WaitServerGuiOpen";
    public const string WaitServerGuiClose = "WaitServerGuiClose";

    /// <summary>Replaces the event system as the receiver of both events (tools and tests).</summary>
    public static Action<string, string>? SendEventImmediate;

    internal static void Open(string a_strText) => Send(WaitServerGuiOpen, a_strText);
    internal static void Close(string a_strText) => Send(WaitServerGuiClose, a_strText);

    private static void Send(string a_strName, string a_strText)
    {
        Action<string, string>? receiver = SendEventImmediate;
        if (receiver != null)
        {
            receiver(a_strName, a_strText);
        }
        else if (EventSender.Current is EventSystem events)
        {
            events.SendEventImmediate(a_strName, a_strText);
        }
    }
}
