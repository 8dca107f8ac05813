using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Accepts TCP connections on 127.0.0.1 and hands each to the owner's callback; can stop listening and listen
/// again on the same port (tests refuse and restore a server this way). Disposing the owner's token ends it.
/// </summary>
internal sealed class LoopbackListener(int port, Action<Socket> accepted, CancellationToken stop)
{
    private readonly object _lock = new();
    private TcpListener? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _port = port;

    /// <summary>The bound port, once <see cref="Listen"/> ran (the requested one, or the free one picked for 0).</summary>
    public int Port => _port;

    public bool IsListening
    {
        get
        {
            lock (_lock)
            {
                return _listener != null;
            }
        }
    }

    public void Listen()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(stop.IsCancellationRequested, this);
            if (_listener != null)
            {
                return;
            }

            var listener = new TcpListener(IPAddress.Loopback, _port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listener = listener;
            _acceptLoop = AcceptLoop(listener);
        }
    }

    /// <summary>Stops accepting: new connections are refused by the system. Accepted ones are the owner's.</summary>
    public void StopListening()
    {
        TcpListener? listener;
        lock (_lock)
        {
            listener = _listener;
            _listener = null;
        }
        listener?.Stop();
    }

    /// <summary>Stops and waits briefly for the accept loop to end.</summary>
    public void Close()
    {
        StopListening();
        try
        {
            _acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends through its own cancellation; a fault here has nothing left to clean up.
        }
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return; // stopped listening
            }
            accepted(client);
        }
    }
}
