using cs;
using Xunit;

namespace Framework.Tests.Net;

/// <summary>The waiting-screen events reach script-defined events of the running event system.</summary>
[Collection(cs.Tests.EngineCollection.Name)]
public sealed class WaitScreenEventTests : IDisposable
{
    public WaitScreenEventTests()
    {
        SocketEvents.SendEventImmediate = null;
        EventSystem.Destroy();
        SocketManager.Destroy();
    }

    public void Dispose()
    {
        SocketManager.Destroy();
        EventSystem.Destroy();
    }

    [Fact]
    public void A_wait_opens_and_closes_the_scripts_waiting_screen()
    {
        EventSystem events = EventSystem.Get();
        events.DefineEvent(200, SocketEvents.WaitServerGuiOpen);
        events.DefineEvent(201, SocketEvents.WaitServerGuiClose);
        var seen = new List<string>();
        events.RegisterEventHandler(200, e => seen.Add("open " + e.varParam1));
        events.RegisterEventHandler(201, e => seen.Add("close " + e.varParam1));

        SocketManager.Get().WaitMsg(77, null, 1, null);
        SocketManager.Get().Tick(1);
        Assert.Equal(["open wait socket msg:77", "close cancel socket msg:77"], seen);
    }

    [Fact]
    public void Without_an_event_system_the_events_go_nowhere()
    {
        SocketManager.Get().WaitMsg(77, null, 1, null);
        SocketManager.Get().Tick(1);
        Assert.Null(SocketManager.Get().GetHandler(77));
        Assert.Null(EventSender.Current);
    }
}
