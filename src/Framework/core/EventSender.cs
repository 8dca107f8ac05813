namespace cs;

/// <summary>The installed <see cref="IEventSender"/>; events sent while none is installed have no listener to reach.</summary>
public static class EventSender
{
    public static IEventSender? Current { get; set; }

    public static void SendEvent(EEventID a_eID, object? a_param = null, object? a_param2 = null) =>
        Current?.SendEvent((int)a_eID, a_param, a_param2, null, null);

    public static void SendEventImmediate(EEventID a_eID, object? a_param) =>
        Current?.SendEventImmediate((int)a_eID, a_param);
}
