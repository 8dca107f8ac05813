using System.Net;
using System.Net.Sockets;

namespace Servers;

/// <summary>
/// Accepts TCP connections on 127.0.0.1 and hands each to the owner's callback; can stop listening and listen
/// again on the same port (tests refuse and restore a server this way). Disposing the owner's token ends it.
/// </summary>
internal sealed class LoopbackListener(int port, Action<Socket> accepted, CancellationToken stop)
{
    private readonly object m_lock = new();
    private TcpListener? m_listener;
    private Task m_acceptLoop = Task.CompletedTask;
    private int m_port = port;

    /// <summary>The bound port, once <see cref="Listen"/> ran (the requested one, or the free one picked for 0).</summary>
    public int Port => m_port;

    public bool IsListening
    {
        get { lock (m_lock) return m_listener != null; }
    }

    public void Listen()
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(stop.IsCancellationRequested, this);
            if (m_listener != null) return;
            var listener = new TcpListener(IPAddress.Loopback, m_port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            m_port = ((IPEndPoint)listener.LocalEndpoint).Port;
            m_listener = listener;
            m_acceptLoop = AcceptLoop(listener);
        }
    }

    /// <summary>Stops accepting: new connections are refused by the system. Accepted ones are the owner's.</summary>
    public void StopListening()
    {
        TcpListener? listener;
        lock (m_lock)
        {
            listener = m_listener;
            m_listener = null;
        }
        listener?.Stop();
    }

    /// <summary>Stops and waits briefly for the accept loop to end.</summary>
    public void Close()
    {
        StopListening();
        try
        {
            m_acceptLoop.Wait(TimeSpan.FromSeconds(2));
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
