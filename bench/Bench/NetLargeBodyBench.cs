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
    private readonly byte[] m_stream = new byte[PacketHeader.Size + PacketHeader.MaxBodyLength];
    private readonly byte[] m_target = new byte[PacketHeader.Size + PacketHeader.MaxBodyLength];
    private readonly PacketSplitter m_splitter = new();
    private readonly CountingSink m_sink = new();

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(m_stream);
        PacketHeader.Write(m_stream, 1, PacketHeader.MaxBodyLength);
    }

    [Benchmark(Baseline = true)]
    public int CopyInChunks()
    {
        for (int at = 0; at < m_stream.Length; at += Chunk)
            m_stream.AsSpan(at, Math.Min(Chunk, m_stream.Length - at)).CopyTo(m_target.AsSpan(at));
        return m_target[^1];
    }

    [Benchmark]
    public int SplitInChunks()
    {
        for (int at = 0; at < m_stream.Length; at += Chunk)
            m_splitter.Split(m_stream, at, Math.Min(Chunk, m_stream.Length - at), m_sink);
        return m_sink.Count;
    }

    private sealed class CountingSink : IPacketSink
    {
        public int Count;
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) => Count += a_body.Length > 0 ? 1 : 0;
    }
}
