using System.Net.Sockets;
using Servers.Game;

namespace Servers;

/// <summary>What the game and battle servers' sessions do alike with their client's socket.</summary>
internal static class SessionSocket
{
    /// <summary>
    /// Runs a session's reading on the pool: a peer going away ends it quietly, anything else is logged, and
    /// <paramref name="finished"/> runs either way.
    /// </summary>
    public static Task Run(Func<Task> read, Action<Exception> log, Action finished) => Task.Run(async () =>
    {
        try
        {
            await read().ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
        catch (Exception e)
        {
            log(e);
        }
        finally
        {
            finished();
        }
    });

    /// <summary>
    /// Reads framed packets until the peer closes or a body above <paramref name="maxBody"/> is announced (logged
    /// with <paramref name="who"/>), handing each to <paramref name="packet"/>.
    /// </summary>
    public static async Task ReadPackets(Socket socket, int maxBody, string who, Action<string> log, Func<int, byte[], Task> packet, CancellationToken stop)
    {
        var header = new byte[GamePacket.HeaderSize];
        while (!stop.IsCancellationRequested)
        {
            if (!await ReadExactly(socket, header, stop).ConfigureAwait(false))
            {
                return;
            }

            var (cmd, length) = GamePacket.ReadHeader(header);
            if (length > maxBody)
            {
                log($"{who}: body of {length} bytes refused");
                return;
            }
            var body = new byte[length];
            if (!await ReadExactly(socket, body, stop).ConfigureAwait(false))
            {
                return;
            }

            await packet(cmd, body).ConfigureAwait(false);
        }
    }

    /// <summary>Ends the connection with a FIN, or with a reset.</summary>
    public static void Close(Socket socket, CloseMode mode)
    {
        try
        {
            if (mode == CloseMode.Reset)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            else
            {
                socket.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }

    private static async Task<bool> ReadExactly(Socket socket, byte[] buffer, CancellationToken stop)
    {
        int at = 0;
        while (at < buffer.Length)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(at), SocketFlags.None, stop).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            at += n;
        }
        return true;
    }
}
