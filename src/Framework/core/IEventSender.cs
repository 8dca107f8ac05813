namespace cs;

/// <summary>
/// How core code hands its own events (state changes, battle enter and leave) to the event system, which
/// installs itself through <see cref="EventSender.Current"/> when it starts.
/// </summary>
public interface IEventSender
{
    /// <summary>Queues the event; listeners receive it when the event system next ticks.</summary>
    void SendEvent(int a_nID, object? a_param, object? a_param2, object? a_param3, object? a_param4);

    /// <summary>Dispatches the event before returning.</summary>
    void SendEventImmediate(int a_nID, object? a_param);
}
