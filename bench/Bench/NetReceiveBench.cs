using BenchmarkDotNet.Attributes;
using cs;
using LuaBridge;

namespace Bench;

/// <summary>
/// The receive path of a connection without the network: one full 1 MiB receive area of packets with
/// 32-byte bodies is split, queued in pooled records and dispatched to a handler, as a connection's
/// receive completion and its main-thread tick do. The baseline only walks the headers of the same
/// bytes: the least any splitter must do.
/// </summary>
[MemoryDiagnoser]
public class NetReceiveBench
{
    private const int Cmd = 1004;
    private const int BodyLength = 32;
    private const int PacketCount = Socket.ReceiveAreaSize / (PacketHeader.Size + BodyLength);

    private readonly byte[] m_area = new byte[Socket.ReceiveAreaSize];
    private readonly int m_used = PacketCount * (PacketHeader.Size + BodyLength);
    private readonly PacketSplitter m_splitter = new();
    private readonly ReceivedMessageQueue m_queue = new();
    private QueueSink m_sink = null!;
    private Action<SocketMessage> m_dispatch = null!;
    private readonly Func<bool> m_keepGoing = () => true;
    private LuaState? m_lua;
    private long m_checksum;

    [GlobalSetup(Targets = [nameof(HeadersOnly), nameof(SplitAndDispatchToEngineHandler)])]
    public void SetupEngine()
    {
        Fill();
        SocketManager.Destroy();
        SocketManager manager = SocketManager.Get();
        manager.RegisterMsgHandler(Cmd, (cmd, data, length) => m_checksum += data[length - 1]);
        m_dispatch = manager.HandleMsg;
    }

    [GlobalSetup(Target = nameof(SplitAndDispatchToLuaHandler))]
    public void SetupLua()
    {
        Fill();
        SocketManager.Destroy();
        SocketManager manager = SocketManager.Get();
        m_lua = new LuaState();
        m_lua.DoString("n = 0");
        manager.RegisterMsgHandler(Cmd, m_lua.DoString<LuaFunction>("return function(cmd, body) n = n + #body end"), null, 0);
        m_dispatch = manager.HandleMsg;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SocketManager.Destroy();
        m_lua?.Dispose();
    }

    private void Fill()
    {
        for (int i = 0; i < PacketCount; i++)
        {
            int at = i * (PacketHeader.Size + BodyLength);
            PacketHeader.Write(m_area.AsSpan(at), Cmd, BodyLength);
            for (int b = 0; b < BodyLength; b++) m_area[at + PacketHeader.Size + b] = (byte)(i + b);
        }
        m_queue.Accept(1);
        m_sink = new QueueSink(m_queue);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PacketCount)]
    public long HeadersOnly()
    {
        long sum = 0;
        int p = 0;
        while (m_used - p >= PacketHeader.Size)
        {
            PacketHeader.Read(m_area.AsSpan(p, PacketHeader.Size), out int cmd, out int length);
            if (m_used - p < PacketHeader.Size + length) break;
            sum += cmd;
            p += PacketHeader.Size + length;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PacketCount)]
    public long SplitAndDispatchToEngineHandler()
    {
        m_splitter.Split(m_area, 0, m_used, m_sink);
        m_queue.Dispatch(m_dispatch, m_keepGoing);
        return m_checksum;
    }

    [Benchmark(OperationsPerInvoke = PacketCount)]
    public long SplitAndDispatchToLuaHandler()
    {
        m_splitter.Split(m_area, 0, m_used, m_sink);
        m_queue.Dispatch(m_dispatch, m_keepGoing);
        return m_checksum;
    }

    /// <summary>What a connection's socket link does with each packet the splitter finds.</summary>
    private sealed class QueueSink(ReceivedMessageQueue a_queue) : IPacketSink
    {
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) => a_queue.Add(1, a_nCmd, a_body);
    }
}
