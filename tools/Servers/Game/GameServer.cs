using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Servers.Game;

/// <summary>
/// The demo's game server: TCP on 127.0.0.1 with the game framing. Serves login, echo, a chat relay
/// between logged-in clients and a few demo requests (<see cref="GameMessageIds"/>). Bounded in clients
/// and body size, stopped by <see cref="Dispose"/>; tests drive its <see cref="Faults"/>, push packets
/// and watch what clients sent.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions m_options;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<int, GameSession> m_sessions = new();
    private readonly LoopbackListener m_listener;
    private int m_nextSessionId;
    private int m_nextPlayerId = 10000;

    public GameServer(GameServerOptions? options = null)
    {
        m_options = options ?? new GameServerOptions();
        m_listener = new LoopbackListener(m_options.Port, Accepted, m_stop.Token);
    }

    public GameServerFaults Faults { get; } = new();

    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    public int Port => m_listener.Port;

    public int SessionCount => m_sessions.Count;

    public bool IsListening => m_listener.IsListening;

    /// <summary>Every packet a client sent, in arrival order per session (for tests).</summary>
    public ConcurrentQueue<ReceivedPacket> Received { get; } = new();

    internal GameServerOptions Options => m_options;

    public GameServer Start()
    {
        Listen();
        return this;
    }

    /// <summary>Listens (again) on the same port; used after <see cref="StopListening"/>.</summary>
    public void Listen()
    {
        m_listener.Listen();
        Log($"game server listening on 127.0.0.1:{Port}");
    }

    /// <summary>Stops accepting: new connections are refused at once. Sessions stay.</summary>
    public void StopListening() => m_listener.StopListening();

    /// <summary>Ends every session in the given way.</summary>
    public void DisconnectAll(CloseMode mode)
    {
        foreach (GameSession session in m_sessions.Values) session.Close(mode);
    }

    /// <summary>Writes the given packets to every session in one write each.</summary>
    public async Task PushAsync(params (int cmd, byte[] body)[] packets)
    {
        int total = 0;
        foreach (var p in packets) total += GamePacket.HeaderSize + p.body.Length;
        var bytes = new byte[total];
        int at = 0;
        foreach (var p in packets)
        {
            GamePacket.Pack(p.cmd, p.body).CopyTo(bytes, at);
            at += GamePacket.HeaderSize + p.body.Length;
        }
        foreach (GameSession session in m_sessions.Values) await session.WriteRawAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>Waits until clients have sent at least <paramref name="count"/> packets in all.</summary>
    public bool WaitForReceived(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Received.Count < count)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Waits until this many sessions are connected.</summary>
    public bool WaitForSessions(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (m_sessions.Count != count)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        if (m_stop.IsCancellationRequested) return;
        m_stop.Cancel();
        m_listener.StopListening();
        DisconnectAll(CloseMode.Fin);
        m_listener.Close();
        foreach (GameSession session in m_sessions.Values) session.WaitEnded(TimeSpan.FromSeconds(2));
        m_stop.Dispose();
    }

    internal int NextPlayerId() => Interlocked.Increment(ref m_nextPlayerId);

    internal IEnumerable<GameSession> Sessions => m_sessions.Values;

    internal void Log(string line) => m_options.Log?.Invoke(line);

    private void Accepted(System.Net.Sockets.Socket client)
    {
        if (m_sessions.Count >= m_options.MaxClients)
        {
            Log("game server full, connection refused");
            client.Close();
            return;
        }
        int id = Interlocked.Increment(ref m_nextSessionId);
        var session = new GameSession(this, id, client);
        m_sessions[id] = session;
        session.Start(m_stop.Token, () => m_sessions.TryRemove(id, out _));
    }
}

/// <summary>One packet as a client sent it.</summary>
public readonly record struct ReceivedPacket(int SessionId, int Cmd, byte[] Body);
