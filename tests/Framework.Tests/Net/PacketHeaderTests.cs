using cs;
using Xunit;

namespace Framework.Tests.Net;

[Collection(cs.Tests.EngineCollection.Name)]
public class PacketHeaderTests
{
    [Theory]
    [InlineData(1001, 300, "E9 03 2C 01 00")]
    [InlineData(1001, 70_000, "E9 03 70 11 01")]
    [InlineData(7, 0, "07 00 00 00 00")]
    [InlineData(0, 0, "00 00 00 00 00")]
    [InlineData(65_535, 16_777_215, "FF FF FF FF FF")]
    [InlineData(256, 65_536, "00 01 00 00 01")]
    public void Header_bytes_are_little_endian_id_then_24_bit_length(int cmd, int length, string expected)
    {
        var head = new byte[5];
        PacketHeader.Write(head, cmd, length);
        Assert.Equal(expected, Convert.ToHexString(head).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

        PacketHeader.Read(head, out int readCmd, out int readLength);
        Assert.Equal((cmd, length), (readCmd, readLength));
    }

    [Fact]
    public void Pack_writes_header_then_body()
    {
        byte[] body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        DynamicBuffer packet = PacketHeader.Pack(1001, body)!;
        Assert.Equal(305, packet.dataCount);
        Assert.Equal(new byte[] { 0xE9, 0x03, 0x2C, 0x01, 0x00 }, packet.Span[..5].ToArray());
        Assert.Equal(body, packet.Span[5..].ToArray());
    }

    [Fact]
    public void A_null_body_is_packed_as_an_empty_body()
    {
        DynamicBuffer packet = PacketHeader.Pack(42, null)!;
        Assert.Equal(new byte[] { 42, 0, 0, 0, 0 }, packet.Span.ToArray());
    }

    [Theory]
    [InlineData(65_536, 0)]
    [InlineData(-1, 0)]
    [InlineData(70_000, 10)]
    [InlineData(1, 16_777_216)]
    public void An_id_or_body_that_does_not_fit_is_refused_and_logged(int cmd, int length)
    {
        using var rig = new cs.Tests.WorldRig();
        rig.Start<GameWorld>();
        var lines = new List<string>();
        void Capture(Engine.Diagnostics.LogLevel level, string l)
        {
            if (level == Engine.Diagnostics.LogLevel.Error)
            {
                lock (lines)
                {
                    lines.Add(l);
                }
            }
        }
        Engine.Diagnostics.EngineLog.LineWritten += Capture;
        try
        {
            Assert.Null(PacketHeader.Pack(cmd, new byte[length]));
        }
        finally
        {
            Engine.Diagnostics.EngineLog.LineWritten -= Capture;
        }
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains(cmd.ToString()) && l.Contains(length.ToString()));
        }
    }

    [Fact]
    public void The_largest_packet_the_header_can_state_is_packed()
    {
        DynamicBuffer packet = PacketHeader.Pack(65_535, new byte[PacketHeader.MaxBodyLength])!;
        Assert.Equal(5 + PacketHeader.MaxBodyLength, packet.dataCount);
    }
}
