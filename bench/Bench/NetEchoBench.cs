using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Servers.Game;

namespace Bench;

/// <summary>
/// Echo round trips of one connection to the game server on loopback: the framework's connection
/// (send, receive completion, main-thread tick, dispatch) against a bare blocking socket doing the
/// same exchange with the same server.
/// </summary>
[MemoryDiagnoser]
public class NetEchoBench
{
    private GameServer _server = null!;
    private cs.Socket _socket = null!;
    private System.Net.Sockets.Socket _raw = null!;
    private readonly byte[] _body = new byte[32];
    private readonly byte[] _rawRequest = GamePacket.Pack(GameMessageIds.EchoReq, new byte[32]);
    private readonly byte[] _rawReply = new byte[5 + 32];
    private int _replies;

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer().Start();
        _socket = new cs.Socket(1, _ => _replies++);
        bool up = false;
        _socket.onConnectSuccess = () => up = true;
        _socket.Connect("127.0.0.1", false, _server.Port, false, false);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!up && DateTime.UtcNow < deadline)
        {
            _socket.Tick(0);
            Thread.Sleep(1);
        }
        if (!up)
        {
            throw new InvalidOperationException("no connection to the game server");
        }

        _raw = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, _server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socket.Close();
        _raw.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareSocketRoundTrip()
    {
        _raw.Send(_rawRequest);
        int at = 0;
        while (at < _rawReply.Length)
        {
            at += _raw.Receive(_rawReply, at, _rawReply.Length - at, SocketFlags.None);
        }
    }

    [Benchmark]
    public void FrameworkRoundTrip()
    {
        int before = _replies;
        CSNetData.data = _body;
        _socket.SendLuaMessage(GameMessageIds.EchoReq);
        while (_replies == before)
        {
            _socket.Tick(0);
        }
    }
}
