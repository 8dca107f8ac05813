using cs;
using Xunit;

namespace Framework.Tests.Net;

public class CSPacketTests
{
    [Fact]
    public void Null_in_gives_null_out()
    {
        Assert.Null(CSPacket.Serialize(null));
        Assert.Null(CSPacket.Serialize<TestMessage?>(null));
        Assert.Null(CSPacket.Deserialize<TestMessage>(null, 0, 0));
    }

    [Fact]
    public void Runtime_and_static_forms_encode_alike()
    {
        var msg = new TestMessage { Id = 300, Text = "hé" };
        Assert.Equal(CSPacket.Serialize<TestMessage>(msg), CSPacket.Serialize((object)msg));
    }

    [Fact]
    public void Decodes_a_slice_at_a_non_zero_start()
    {
        byte[] body = CSPacket.Serialize(new TestMessage { Id = 7, Text = "slice" })!;
        var framed = new byte[3 + body.Length + 4];
        framed.AsSpan().Fill(0xFF); // bytes around the slice would break decoding if read
        body.CopyTo(framed, 3);
        TestMessage? back = CSPacket.Deserialize<TestMessage>(framed, 3, body.Length);
        Assert.Equal(7, back!.Id);
        Assert.Equal("slice", back.Text);
    }

    [Fact]
    public void A_broken_body_raises_to_the_caller()
    {
        Assert.ThrowsAny<Exception>(() => CSPacket.Deserialize<TestMessage>([0x12, 0x05, 0x41], 0, 3));
    }
}
