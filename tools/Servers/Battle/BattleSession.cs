using System.Net.Sockets;
using System.Threading.Channels;
using Servers.Game;

namespace Servers.Battle;

/// <summary>
/// One client connection: reads packets and hands them to the server; writes packets in order from its own
/// queue, applying the delay, jitter and split faults on the way out.
/// </summary>
internal sealed class BattleSession
{
    private readonly BattleServer m_server;
    private readonly System.Net.Sockets.Socket m_socket;
    private readonly Channel<(byte[] packet, long due)> m_out =
        Channel.CreateUnbounded<(byte[], long)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Random m_jitter;
    private long m_lastDue;
    private Task m_reader = Task.CompletedTask;
    private Task m_writer = Task.CompletedTask;
    private int m_closed;

    public BattleSession(BattleServer server, int id, System.Net.Sockets.Socket socket)
    {
        m_server = server;
        Id = id;
        m_socket = socket;
        m_socket.NoDelay = true;
        m_jitter = new Random(id);
    }

    public int Id { get; }

    /// <summary>The battle this connection belongs to, once a message named it.</summary>
    public BattleRoom? Room { get; set; }

    public void Start(CancellationToken stop, Action ended)
    {
        m_writer = Task.Run(() => WriteLoop(stop));
        m_reader = SessionSocket.Run(
            () => SessionSocket.ReadPackets(m_socket, m_server.Options.MaxIncomingBody, $"battle session {Id}", m_server.Log, Received, stop),
            e => m_server.Log($"battle session {Id}: {e}"),
            () =>
            {
                Close(CloseMode.Fin);
                ended();
            });
    }

    public void WaitEnded(TimeSpan timeout)
    {
        try { Task.WaitAll([m_reader, m_writer], timeout); } catch (AggregateException) { }
    }

    /// <summary>Queues a packet; it leaves after the packets queued before it.</summary>
    public void Enqueue(byte[] packet)
    {
        BattleServerFaults faults = m_server.Faults;
        long now = Environment.TickCount64;
        long due = now;
        if (faults.Delay > TimeSpan.Zero || faults.Jitter > TimeSpan.Zero)
        {
            due = now + (long)faults.Delay.TotalMilliseconds + (long)(m_jitter.NextDouble() * faults.Jitter.TotalMilliseconds);
            lock (m_out) { due = m_lastDue = Math.Max(due, m_lastDue); }
        }
        m_out.Writer.TryWrite((packet, due));
    }

    public void Close(CloseMode mode)
    {
        if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
        m_out.Writer.TryComplete();
        SessionSocket.Close(m_socket, mode);
    }

    private Task Received(int cmd, byte[] body)
    {
        m_server.Handle(this, cmd, body);
        return Task.CompletedTask;
    }

    private async Task WriteLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var (packet, due) in m_out.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                long wait = due - Environment.TickCount64;
                if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), stop).ConfigureAwait(false);
                BattleServerFaults faults = m_server.Faults;
                if (faults.SplitPackets && packet.Length > 3)
                {
                    await SendAll(packet.AsMemory(0, 3)).ConfigureAwait(false);
                    await Task.Delay(faults.SplitPause, stop).ConfigureAwait(false);
                    await SendAll(packet.AsMemory(3)).ConfigureAwait(false);
                }
                else
                {
                    await SendAll(packet).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or ChannelClosedException)
        {
            Close(CloseMode.Fin);
        }
    }

    private async Task SendAll(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int n = await m_socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }
}
