using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using cs;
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
    private GameServer m_server = null!;
    private cs.Socket m_socket = null!;
    private System.Net.Sockets.Socket m_raw = null!;
    private readonly byte[] m_body = new byte[32];
    private readonly byte[] m_rawRequest = GamePacket.Pack(GameMessageIds.EchoReq, new byte[32]);
    private readonly byte[] m_rawReply = new byte[5 + 32];
    private int m_replies;

    [GlobalSetup]
    public void Setup()
    {
        m_server = new GameServer().Start();
        m_socket = new cs.Socket(1, _ => m_replies++);
        bool up = false;
        m_socket.onConnectSuccess = () => up = true;
        m_socket.Connect("127.0.0.1", false, m_server.Port, false, false);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!up && DateTime.UtcNow < deadline)
        {
            m_socket.Tick(0);
            Thread.Sleep(1);
        }
        if (!up) throw new InvalidOperationException("no connection to the game server");

        m_raw = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_raw.Connect(IPAddress.Loopback, m_server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_socket.Close();
        m_raw.Dispose();
        m_server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareSocketRoundTrip()
    {
        m_raw.Send(m_rawRequest);
        int at = 0;
        while (at < m_rawReply.Length) at += m_raw.Receive(m_rawReply, at, m_rawReply.Length - at, SocketFlags.None);
    }

    [Benchmark]
    public void FrameworkRoundTrip()
    {
        int before = m_replies;
        CSNetData.data = m_body;
        m_socket.SendLuaMessage(GameMessageIds.EchoReq);
        while (m_replies == before) m_socket.Tick(0);
    }
}
