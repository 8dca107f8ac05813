using BenchmarkDotNet.Attributes;
using cs;

namespace Bench;

/// <summary>
/// One body of 16 MiB − 1 (the largest the header states) arriving in 64 KiB receives: the splitter
/// assembles it in its cache. The baseline copies the same bytes once, in the same chunks, into a
/// buffer of the final size: what any assembly must at least do.
/// </summary>
[MemoryDiagnoser]
public class NetLargeBodyBench
{
    private const int Chunk = 64 * 1024;
    private readonly byte[] _stream = new byte[PacketHeader.Size + PacketHeader.MaxBodyLength];
    private readonly byte[] _target = new byte[PacketHeader.Size + PacketHeader.MaxBodyLength];
    private readonly PacketSplitter _splitter = new();
    private readonly CountingSink _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_stream);
        PacketHeader.Write(_stream, 1, PacketHeader.MaxBodyLength);
    }

    [Benchmark(Baseline = true)]
    public int CopyInChunks()
    {
        for (int at = 0; at < _stream.Length; at += Chunk)
        {
            _stream.AsSpan(at, Math.Min(Chunk, _stream.Length - at)).CopyTo(_target.AsSpan(at));
        }

        return _target[^1];
    }

    [Benchmark]
    public int SplitInChunks()
    {
        for (int at = 0; at < _stream.Length; at += Chunk)
        {
            _splitter.Split(_stream, at, Math.Min(Chunk, _stream.Length - at), _sink);
        }

        return _sink.Count;
    }

    private sealed class CountingSink : IPacketSink
    {
        public int Count;
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) => Count += a_body.Length > 0 ? 1 : 0;
    }
}
