using System.Diagnostics;
using cs;
using Xunit;

namespace Framework.Tests.Net;

public class PacketSplitterTests
{
    private static readonly (int cmd, byte[] body)[] s_stream1 =
    [
        (1, []),
        (2, Pattern(1_100_000, 3)),   // above the 1 MiB receive area
        (3, Pattern(10, 5)),
        (4, []),
        (65_535, Pattern(1, 9)),
    ];

    private sealed class Collector : IPacketSink
    {
        public readonly List<(int cmd, byte[] body)> Packets = new();
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) => Packets.Add((a_nCmd, a_body.ToArray()));
    }

    private static byte[] Pattern(int length, int seed)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++)
        {
            b[i] = (byte)(i * 31 + seed);
        }

        return b;
    }

    private static byte[] Encode(IEnumerable<(int cmd, byte[] body)> packets)
    {
        var all = new List<byte>();
        foreach (var (cmd, body) in packets)
        {
            var head = new byte[5];
            PacketHeader.Write(head, cmd, body.Length);
            all.AddRange(head);
            all.AddRange(body);
        }
        return all.ToArray();
    }

    /// <summary>Feeds a range as the socket would: in receives of at most the receive area.</summary>
    private static void Feed(PacketSplitter splitter, byte[] bytes, int from, int to, IPacketSink sink)
    {
        while (from < to)
        {
            int n = Math.Min(Socket.ReceiveAreaSize, to - from);
            splitter.Split(bytes, from, n, sink);
            from += n;
        }
    }

    private static void AssertSame((int cmd, byte[] body)[] expected, List<(int cmd, byte[] body)> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].cmd, actual[i].cmd);
            Assert.True(expected[i].body.AsSpan().SequenceEqual(actual[i].body), $"body of packet {i} differs");
        }
    }

    /// <summary>Every split point, except deep inside the big body where every 997th is taken: one
    /// split there behaves like its neighbours, and all of them would take minutes.</summary>
    public static IEnumerable<object[]> SplitPoints()
    {
        byte[] bytes = Encode(s_stream1);
        int bigStart = 5 + 5;                 // after packet 1 and packet 2's header
        int bigEnd = bigStart + 1_100_000;
        for (int k = 0; k <= bytes.Length; k++)
        {
            bool deepInside = k > bigStart + 16 && k < bigEnd - 16;
            if (!deepInside || (k - bigStart) % 997 == 0)
            {
                yield return [k];
            }
        }
    }

    [Fact]
    public void The_split_table_covers_every_boundary_and_header_byte()
    {
        var points = SplitPoints().Select(p => (int)p[0]).ToHashSet();
        int total = Encode(s_stream1).Length;
        Assert.Contains(0, points);
        Assert.Contains(total, points);
        for (int k = total - 30; k <= total; k++)
        {
            Assert.Contains(k, points);
        }

        for (int k = 0; k <= 26; k++)
        {
            Assert.Contains(k, points);
        }
    }

    [Fact]
    public void Every_split_point_gives_the_same_packets_and_an_empty_cache()
    {
        byte[] bytes = Encode(s_stream1);
        var splitter = new PacketSplitter();
        var sink = new Collector();
        foreach (object[] row in SplitPoints())
        {
            int k = (int)row[0];
            sink.Packets.Clear();
            Feed(splitter, bytes, 0, k, sink);
            Feed(splitter, bytes, k, bytes.Length, sink);
            AssertSame(s_stream1, sink.Packets);
            Assert.Equal(0, splitter.cachedCount);
        }
    }

    [Theory]
    [InlineData(new[] { 3, 2 })]            // header in two receives
    [InlineData(new[] { 1, 1, 1, 1, 1 })]   // header byte by byte
    [InlineData(new[] { 5 })]               // header alone, body later
    [InlineData(new[] { 14 })]              // body one byte short
    [InlineData(new[] { 15 })]              // body ends exactly at the end
    public void A_small_packet_in_pieces(int[] pieces)
    {
        (int, byte[])[] packets = [(1001, Pattern(10, 1)), (1002, [])];
        byte[] bytes = Encode(packets);
        var splitter = new PacketSplitter();
        var sink = new Collector();
        int at = 0;
        foreach (int n in pieces)
        {
            splitter.Split(bytes, at, n, sink);
            at += n;
        }
        int firstLength = 15;
        Assert.Equal(at >= firstLength ? 1 : 0, sink.Packets.Count);
        Assert.Equal(at >= firstLength ? at - firstLength : at, splitter.cachedCount);
        splitter.Split(bytes, at, bytes.Length - at, sink);
        AssertSame(packets, sink.Packets);
        Assert.Equal(0, splitter.cachedCount);
    }

    [Fact]
    public void Packets_start_at_the_given_offset_of_the_receive_area()
    {
        byte[] stream = Encode([(9, Pattern(3, 0))]);
        var area = new byte[100];
        area.AsSpan().Fill(0xEE);
        stream.CopyTo(area, 40);
        var sink = new Collector();
        new PacketSplitter().Split(area, 40, stream.Length, sink);
        Assert.Single(sink.Packets);
        Assert.Equal(Pattern(3, 0), sink.Packets[0].body);
    }

    [Fact]
    public void Random_chunking_of_valid_streams_loses_nothing()
    {
        var random = new Random(1234);
        var watch = Stopwatch.StartNew();
        int rounds = 0;
        while (watch.ElapsedMilliseconds < 1500 || rounds < 20)
        {
            rounds++;
            int count = random.Next(1, 40);
            var packets = new (int cmd, byte[] body)[count];
            for (int i = 0; i < count; i++)
            {
                int length = random.Next(10) switch { 0 => 0, 1 => random.Next(1_000_000, 2_200_000), _ => random.Next(1, 200) };
                var body = new byte[length];
                random.NextBytes(body);
                packets[i] = (random.Next(0, 65_536), body);
            }
            byte[] bytes = Encode(packets);
            var splitter = new PacketSplitter();
            var sink = new Collector();
            int at = 0;
            while (at < bytes.Length)
            {
                int n = Math.Min(bytes.Length - at, random.Next(4) == 0 ? random.Next(1, 8) : random.Next(1, Socket.ReceiveAreaSize + 1));
                splitter.Split(bytes, at, n, sink);
                at += n;
            }
            AssertSame(packets, sink.Packets);
            Assert.Equal(0, splitter.cachedCount);
        }
    }

    [Fact]
    public void Random_bytes_never_crash_hang_or_allocate_past_the_header_limit()
    {
        var random = new Random(99);
        var watch = Stopwatch.StartNew();
        var area = new byte[Socket.ReceiveAreaSize];
        var splitter = new PacketSplitter();
        var sink = new CountingSink();
        long fed = 0;
        while (watch.ElapsedMilliseconds < 2500)
        {
            int n = random.Next(3) switch { 0 => random.Next(1, 10), 1 => random.Next(1, 4096), _ => random.Next(1, area.Length + 1) };
            random.NextBytes(area.AsSpan(0, n));
            // Headers that claim little keep packets flowing; others test the big-claim path.
            if (random.Next(2) == 0 && n >= 5)
            {
                area[4] = 0;
            }

            splitter.Split(area, 0, n, sink);
            fed += n;

            Assert.True(splitter.cacheCapacity <= PacketHeader.Size + PacketHeader.MaxBodyLength);
            // The cache grows with bytes that arrived, not with what a header claims.
            Assert.True(splitter.cacheCapacity <= Math.Max(PacketSplitter.KeepCapacity, 2L * splitter.cachedCount),
                $"cache of {splitter.cacheCapacity} bytes holds {splitter.cachedCount}");
            Assert.True(sink.Largest <= PacketHeader.MaxBodyLength);
        }
        Assert.True(sink.Count > 0 && fed > 0);
    }

    private sealed class CountingSink : IPacketSink
    {
        public int Count;
        public int Largest;
        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body)
        {
            Count++;
            Largest = Math.Max(Largest, a_body.Length);
        }
    }
}
