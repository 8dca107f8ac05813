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

    private readonly GameServer _server = StartServer();
    private readonly EventRecorder _events = new();
    private readonly Socket _socket = new(3, _ => { });
    private double _now;
    private readonly List<double> _attemptTimes = new();

    public void Dispose()
    {
        _socket.Close();
        _events.Dispose();
        _server.Dispose();
    }

    private void Tick(float dt)
    {
        int before = _socket.connectAttempts;
        _now += dt;
        _socket.Tick(dt);
        if (_socket.connectAttempts != before)
        {
            _attemptTimes.Add(_now);
        }
    }

    private void ConnectThenLoseServer()
    {
        int ok = 0;
        _socket.onConnectSuccess = () => ok++;
        _socket.Connect("127.0.0.1", false, _server.Port, false, true);
        TickUntil(() => ok == 1, Tick, Frame);
        _socket.modalUICount = 0; // the manager's connect wrapper closes the connect screen
        _server.StopListening();
        _server.DisconnectAll(CloseMode.Fin);
    }

    [Fact]
    public void Three_attempts_two_seconds_apart_then_one_failure_callback()
    {
        ConnectThenLoseServer();
        int fails = 0, successes = 0;
        _socket.onReconnectFail = () => fails++;
        _socket.onReconnectSuccess = () => successes++;
        _attemptTimes.Clear();
        double start = _now;
        _socket.Reconnect();
        Assert.Equal(1, _socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiOpen, "socket:3 reconnect"), _events.Events);

        // While an attempt is under way no frame time passes, so the timings do not depend on how
        // long the refusal takes to come back.
        TickUntil(() => fails == 1, _ => Tick(_socket.reconnectTime > 0 ? Frame : 0));
        TickFor(TimeSpan.FromMilliseconds(200), Tick, Frame);

        Assert.Equal(3, _attemptTimes.Count);
        Assert.InRange(_attemptTimes[0] - start, 0.0, Frame + 1e-6);          // the first frame
        Assert.InRange(_attemptTimes[1] - _attemptTimes[0], 2.0 - 1e-4, 2.0 + Frame + 1e-4);
        Assert.InRange(_attemptTimes[2] - _attemptTimes[1], 2.0 - 1e-4, 2.0 + Frame + 1e-4);
        Assert.Equal(1, fails);
        Assert.Equal(0, successes);
        Assert.Equal(0, _socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "reconnect socket3 failed"), _events.Events);
    }

    [Fact]
    public void The_second_attempt_succeeds_after_the_server_listens_again()
    {
        ConnectThenLoseServer();
        int fails = 0, successes = 0;
        _socket.onReconnectFail = () => fails++;
        _socket.onReconnectSuccess = () => successes++;
        _attemptTimes.Clear();
        _socket.Reconnect();
        TickUntil(() => _attemptTimes.Count == 1, Tick, Frame);
        TickFor(TimeSpan.FromMilliseconds(100), Tick, 0);   // let the refusal be handled at frame time 0
        _server.Listen();                                  // same port

        TickUntil(() => successes == 1, Tick, Frame);
        TickFor(TimeSpan.FromMilliseconds(100), Tick, Frame);
        Assert.Equal(2, _attemptTimes.Count);
        Assert.Equal(0, fails);
        Assert.Equal(0, _socket.modalUICount);
        Assert.Contains((SocketEvents.WaitServerGuiClose, "reconnect socket3 success"), _events.Events);
        Assert.True(_server.WaitForSessions(1, Patience));
    }

    [Fact]
    public void Reconnect_on_a_connection_that_is_not_valid_does_nothing()
    {
        _socket.Reconnect();
        TickFor(TimeSpan.FromMilliseconds(50), Tick, 1f);
        Assert.Empty(_attemptTimes);
        Assert.Empty(_events.Events);
    }

    [Fact]
    public void A_timer_that_lands_exactly_on_zero_still_fires()
    {
        ConnectThenLoseServer();
        _attemptTimes.Clear();
        _socket.Reconnect();
        Tick(0.01f); // exactly the first delay
        Assert.Single(_attemptTimes);
    }
}
