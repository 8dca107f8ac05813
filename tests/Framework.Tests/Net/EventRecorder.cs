using cs;

namespace Framework.Tests.Net;

/// <summary>Records the waiting-screen events while a test runs.</summary>
public sealed class EventRecorder : IDisposable
{
    public readonly List<(string name, string text)> Events = new();

    public EventRecorder() => SocketEvents.SendEventImmediate = (n, t) => Events.Add((n, t));

    public int Count(string name) => Events.Count(e => e.name == name);

    public void Dispose() => SocketEvents.SendEventImmediate = null;
}
