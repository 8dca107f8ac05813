using cs;
using Servers.Game;
using Xunit;
using static Framework.Tests.Net.NetTestKit;

namespace Framework.Tests.Net;

/// <summary>Reconnection runs on the frame time handed to Tick, so these tests simulate seconds of
/// frames in milliseconds of real time against a port that refuses at once.</summary>
[Collection(cs.Tests.EngineCollection.Name)]
public sealed class ReconnectTests : IDisposable
{
    private const float Frame = 0.05f;

    private readonly GameServer m_server = StartServer();
    private readonly EventRecorder m_events = new();
    private readonly Socket m_socket = new(3, _ => { });
    private double m_now;
    private readonly List<double> m_attemptTimes = new();

    public void Dispose()
    {
        m_socket.Close();
        m_events.Dispose();
        m_server.Dispose();
    }

    private void Tick(float dt)
    {
        int before = m_socket.connectAttempts;
        m_now += dt;
        m_socket.Tick(dt);
        if (m_socket.connectAttempts != before) m_attemptTimes.Add(m_now);
    }

    private void ConnectThenLoseServer()
    {
        int ok = 0;
        m_socket.onConnectSuccess = () => ok++;
        m_socket.Connect("127.0.0.1", false, m_server.Port, false, true);
        TickUntil(() => ok == 1, Tick, Frame);
        m_socket.modalUICount = 0; // the manager's connect wrapper closes the connect screen
        m_server.StopListening();
        m_server.DisconnectAll(CloseMode.Fin);
    }

    [Fact]
    public void Three_attempts_two_seconds_apart_then_one_failure_callback()
    {
        ConnectThenLoseServer();
        int fails = 0, successes = 0;
        m_socket.onReconnectFail = () => fails++;
        m_socket.onReconnectSuccess = () => successes++;
        m_attemptTimes.Clear();
        double start = m_now;
        m_socket.Reconnect();
        Assert.Equal(1, m_socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiOpen, "socket:3 reconnect"), m_events.Events);

        // While an attempt is under way no frame time passes, so the timings do not depend on how
        // long the refusal takes to come back.
        TickUntil(() => fails == 1, _ => Tick(m_socket.reconnectTime > 0 ? Frame : 0));
        TickFor(TimeSpan.FromMilliseconds(200), Tick, Frame);

        Assert.Equal(3, m_attemptTimes.Count);
        Assert.InRange(m_attemptTimes[0] - start, 0.0, Frame + 1e-6);          // the first frame
        Assert.InRange(m_attemptTimes[1] - m_attemptTimes[0], 2.0 - 1e-4, 2.0 + Frame + 1e-4);
        Assert.InRange(m_attemptTimes[2] - m_attemptTimes[1], 2.0 - 1e-4, 2.0 + Frame + 1e-4);
        Assert.Equal(1, fails);
        Assert.Equal(0, successes);
        Assert.Equal(0, m_socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "reconnect socket3 failed"), m_events.Events);
    }

    [Fact]
    public void The_second_attempt_succeeds_after_the_server_listens_again()
    {
        ConnectThenLoseServer();
        int fails = 0, successes = 0;
        m_socket.onReconnectFail = () => fails++;
        m_socket.onReconnectSuccess = () => successes++;
        m_attemptTimes.Clear();
        m_socket.Reconnect();
        TickUntil(() => m_attemptTimes.Count == 1, Tick, Frame);
        TickFor(TimeSpan.FromMilliseconds(100), Tick, 0);   // let the refusal be handled at frame time 0
        m_server.Listen();                                  // same port

        TickUntil(() => successes == 1, Tick, Frame);
        TickFor(TimeSpan.FromMilliseconds(100), Tick, Frame);
        Assert.Equal(2, m_attemptTimes.Count);
        Assert.Equal(0, fails);
        Assert.Equal(0, m_socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "reconnect socket3 success"), m_events.Events);
        Assert.True(m_server.WaitForSessions(1, Patience));
    }

    [Fact]
    public void Reconnect_on_a_connection_that_is_not_valid_does_nothing()
    {
        m_socket.Reconnect();
        TickFor(TimeSpan.FromMilliseconds(50), Tick, 1f);
        Assert.Empty(m_attemptTimes);
        Assert.Empty(m_events.Events);
    }

    [Fact]
    public void A_timer_that_lands_exactly_on_zero_still_fires()
    {
        ConnectThenLoseServer();
        m_attemptTimes.Clear();
        m_socket.Reconnect();
        Tick(0.01f); // exactly the first delay
        Assert.Single(m_attemptTimes);
    }
}
