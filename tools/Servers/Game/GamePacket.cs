namespace Servers.Game;

/// <summary>The game protocol's framing: 16-bit little-endian command id, 24-bit little-endian body
/// length, then the body.</summary>
public static class GamePacket
{
    public const int HeaderSize = 5;
    public const int MaxBodyLength = 0xFFFFFF;

    public static byte[] Pack(int cmd, ReadOnlySpan<byte> body)
    {
        if ((uint)cmd > 0xFFFF || body.Length > MaxBodyLength)
        {
            throw new ArgumentOutOfRangeException(nameof(body), $"packet {cmd} with {body.Length} bytes does not fit the header");
        }

        var packet = new byte[HeaderSize + body.Length];
        WriteHeader(packet, cmd, body.Length);
        body.CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    public static void WriteHeader(Span<byte> dest, int cmd, int length)
    {
        dest[0] = (byte)cmd;
        dest[1] = (byte)(cmd >> 8);
        dest[2] = (byte)length;
        dest[3] = (byte)(length >> 8);
        dest[4] = (byte)(length >> 16);
    }

    public static (int cmd, int length) ReadHeader(ReadOnlySpan<byte> src) =>
        (src[0] | (src[1] << 8), src[2] | (src[3] << 8) | (src[4] << 16));
}
