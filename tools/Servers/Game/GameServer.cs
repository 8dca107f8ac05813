using System.Collections.Concurrent;

namespace Servers.Game;

/// <summary>
/// The demo's game server: TCP on 127.0.0.1 with the game framing. Serves login, echo, a chat relay
/// between logged-in clients and a few demo requests (<see cref="GameMessageIds"/>). Bounded in clients
/// and body size, stopped by <see cref="Dispose"/>; tests drive its <see cref="Faults"/>, push packets
/// and watch what clients sent.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly LoopbackListener _listener;
    private int _nextSessionId;
    private int _nextPlayerId = 10000;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _listener = new LoopbackListener(_options.Port, Accepted, _stop.Token);
    }

    public GameServerFaults Faults { get; } = new();

    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    public int Port => _listener.Port;

    public int SessionCount => _sessions.Count;

    public bool IsListening => _listener.IsListening;

    /// <summary>Every packet a client sent, in arrival order per session (for tests).</summary>
    public ConcurrentQueue<ReceivedPacket> Received { get; } = new();

    internal GameServerOptions Options => _options;

    public GameServer Start()
    {
        Listen();
        return this;
    }

    /// <summary>Listens (again) on the same port; used after <see cref="StopListening"/>.</summary>
    public void Listen()
    {
        _listener.Listen();
        Log($"game server listening on 127.0.0.1:{Port}");
    }

    /// <summary>Stops accepting: new connections are refused at once. Sessions stay.</summary>
    public void StopListening() => _listener.StopListening();

    /// <summary>Ends every session in the given way.</summary>
    public void DisconnectAll(CloseMode mode)
    {
        foreach (GameSession session in _sessions.Values)
        {
            session.Close(mode);
        }
    }

    /// <summary>Writes the given packets to every session in one write each.</summary>
    public async Task PushAsync(params (int cmd, byte[] body)[] packets)
    {
        int total = 0;
        foreach (var p in packets)
        {
            total += GamePacket.HeaderSize + p.body.Length;
        }

        var bytes = new byte[total];
        int at = 0;
        foreach (var p in packets)
        {
            GamePacket.Pack(p.cmd, p.body).CopyTo(bytes, at);
            at += GamePacket.HeaderSize + p.body.Length;
        }
        foreach (GameSession session in _sessions.Values)
        {
            await session.WriteRawAsync(bytes).ConfigureAwait(false);
        }
    }

    /// <summary>Waits until clients have sent at least <paramref name="count"/> packets in all.</summary>
    public bool WaitForReceived(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Received.Count < count)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Waits until this many sessions are connected.</summary>
    public bool WaitForSessions(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (_sessions.Count != count)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.StopListening();
        DisconnectAll(CloseMode.Fin);
        _listener.Close();
        foreach (GameSession session in _sessions.Values)
        {
            session.WaitEnded(TimeSpan.FromSeconds(2));
        }

        _stop.Dispose();
    }

    internal int NextPlayerId() => Interlocked.Increment(ref _nextPlayerId);

    internal IEnumerable<GameSession> Sessions => _sessions.Values;

    internal void Log(string line) => _options.Log?.Invoke(line);

    private void Accepted(System.Net.Sockets.Socket client)
    {
        if (_sessions.Count >= _options.MaxClients)
        {
            Log("game server full, connection refused");
            client.Close();
            return;
        }
        int id = Interlocked.Increment(ref _nextSessionId);
        var session = new GameSession(this, id, client);
        _sessions[id] = session;
        session.Start(_stop.Token, () => _sessions.TryRemove(id, out _));
    }
}

/// <summary>One packet as a client sent it.</summary>
public readonly record struct ReceivedPacket(int SessionId, int Cmd, byte[] Body);
