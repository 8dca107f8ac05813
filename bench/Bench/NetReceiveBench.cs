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

    private readonly byte[] _area = new byte[Socket.ReceiveAreaSize];
    private readonly int _used = PacketCount * (PacketHeader.Size + BodyLength);
    private readonly PacketSplitter _splitter = new();
    private readonly ReceivedMessageQueue _queue = new();
    private QueueSink _sink = null!;
    private Action<SocketMessage> _dispatch = null!;
    private readonly Func<bool> _keepGoing = () => true;
    private LuaState? _lua;
    private long _checksum;

    [GlobalSetup(Targets = [nameof(HeadersOnly), nameof(SplitAndDispatchToEngineHandler)])]
    public void SetupEngine()
    {
        Fill();
        SocketManager.Destroy();
        SocketManager manager = SocketManager.Get();
        manager.RegisterMsgHandler(Cmd, (cmd, data, length) => _checksum += data[length - 1]);
        _dispatch = manager.HandleMsg;
    }

    [GlobalSetup(Target = nameof(SplitAndDispatchToLuaHandler))]
    public void SetupLua()
    {
        Fill();
        SocketManager.Destroy();
        SocketManager manager = SocketManager.Get();
        _lua = new LuaState();
        _lua.DoString("n = 0");
        manager.RegisterMsgHandler(Cmd, _lua.DoString<LuaFunction>("return function(cmd, body) n = n + #body end"), null, 0);
        _dispatch = manager.HandleMsg;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SocketManager.Destroy();
        _lua?.Dispose();
    }

    private void Fill()
    {
        for (int i = 0; i < PacketCount; i++)
        {
            int at = i * (PacketHeader.Size + BodyLength);
            PacketHeader.Write(_area.AsSpan(at), Cmd, BodyLength);
            for (int b = 0; b < BodyLength; b++)
            {
                _area[at + PacketHeader.Size + b] = (byte)(i + b);
            }
        }
        _queue.Accept(1);
        _sink = new QueueSink(_queue);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PacketCount)]
    public long HeadersOnly()
    {
        long sum = 0;
        int p = 0;
        while (_used - p >= PacketHeader.Size)
        {
            PacketHeader.Read(_area.AsSpan(p, PacketHeader.Size), out int cmd, out int length);
            if (_used - p < PacketHeader.Size + length)
            {
                break;
            }

            sum += cmd;
            p += PacketHeader.Size + length;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PacketCount)]
    public long SplitAndDispatchToEngineHandler()
    {
        _splitter.Split(_area, 0, _used, _sink);
        _queue.Dispatch(_dispatch, _keepGoing);
        return _checksum;
    }

    [Benchmark(OperationsPerInvoke = PacketCount)]
    public long SplitAndDispatchToLuaHandler()
    {
        _splitter.Split(_area, 0, _used, _sink);
        _queue.Dispatch(_dispatch, _keepGoing);
        return _checksum;
    }

    /// <summary>What a connection's socket link does with each packet the splitter finds.</summary>
    private sealed class QueueSink(ReceivedMessageQueue a_queue) : IPacketSink
    {
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) => a_queue.Add(1, a_nCmd, a_body);
    }
}
