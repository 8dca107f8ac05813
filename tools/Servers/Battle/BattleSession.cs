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
    private readonly BattleServer _server;
    private readonly System.Net.Sockets.Socket _socket;
    private readonly Channel<(byte[] packet, long due)> _out =
        Channel.CreateUnbounded<(byte[], long)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Random _jitter;
    private long _lastDue;
    private Task _reader = Task.CompletedTask;
    private Task _writer = Task.CompletedTask;
    private int _closed;

    public BattleSession(BattleServer server, int id, System.Net.Sockets.Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
        _socket.NoDelay = true;
        _jitter = new Random(id);
    }

    public int Id { get; }

    /// <summary>The battle this connection belongs to, once a message named it.</summary>
    public BattleRoom? Room { get; set; }

    public void Start(CancellationToken stop, Action ended)
    {
        _writer = Task.Run(() => WriteLoop(stop));
        _reader = SessionSocket.Run(
            () => SessionSocket.ReadPackets(_socket, _server.Options.MaxIncomingBody, $"battle session {Id}", _server.Log, Received, stop),
            e => _server.Log($"battle session {Id}: {e}"),
            () =>
            {
                Close(CloseMode.Fin);
                ended();
            });
    }

    public void WaitEnded(TimeSpan timeout)
    {
        try
        { Task.WaitAll([_reader, _writer], timeout); }
        catch (AggregateException) { }
    }

    /// <summary>Queues a packet; it leaves after the packets queued before it.</summary>
    public void Enqueue(byte[] packet)
    {
        BattleServerFaults faults = _server.Faults;
        long now = Environment.TickCount64;
        long due = now;
        if (faults.Delay > TimeSpan.Zero || faults.Jitter > TimeSpan.Zero)
        {
            due = now + (long)faults.Delay.TotalMilliseconds + (long)(_jitter.NextDouble() * faults.Jitter.TotalMilliseconds);
            lock (_out)
            { due = _lastDue = Math.Max(due, _lastDue); }
        }
        _out.Writer.TryWrite((packet, due));
    }

    public void Close(CloseMode mode)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        _out.Writer.TryComplete();
        SessionSocket.Close(_socket, mode);
    }

    private Task Received(int cmd, byte[] body)
    {
        _server.Handle(this, cmd, body);
        return Task.CompletedTask;
    }

    private async Task WriteLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var (packet, due) in _out.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                long wait = due - Environment.TickCount64;
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(wait), stop).ConfigureAwait(false);
                }

                BattleServerFaults faults = _server.Faults;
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
            int n = await _socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }
}
