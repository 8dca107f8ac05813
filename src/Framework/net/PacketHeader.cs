using System.Buffers.Binary;

namespace cs;

/// <summary>
/// The 5-byte packet header: a little-endian 16-bit command id followed by a little-endian 24-bit
/// body length (the header itself not counted). Packets follow each other with nothing in between.
/// </summary>
public static class PacketHeader
{
    public const int Size = 5;
    public const int MaxCmd = 0xFFFF;
    public const int MaxBodyLength = 0xFFFFFF;

    /// <summary>True when the id and the length fit the header; anything else would be truncated
    /// and desynchronise every later packet on the connection.</summary>
    public static bool Fits(int a_nCmd, int a_nLength) =>
        (uint)a_nCmd <= MaxCmd && (uint)a_nLength <= MaxBodyLength;

    public static void Write(Span<byte> a_dest, int a_nCmd, int a_nLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(a_dest, (ushort)a_nCmd);
        a_dest[2] = (byte)a_nLength;
        a_dest[3] = (byte)(a_nLength >> 8);
        a_dest[4] = (byte)(a_nLength >> 16);
    }

    public static void Read(ReadOnlySpan<byte> a_src, out int a_nCmd, out int a_nLength)
    {
        a_nCmd = a_src[0] | (a_src[1] << 8);
        a_nLength = a_src[2] | (a_src[3] << 8) | (a_src[4] << 16);
    }

    /// <summary>
    /// Packs one packet into a new buffer, or logs and returns null when the id or the body does not
    /// fit the header. A null body is sent as an empty one: the scripts encode a message without
    /// fields as nothing, and the server may be waiting for exactly that packet.
    /// </summary>
    public static DynamicBuffer? Pack(int a_nCmd, byte[]? a_body)
    {
        int length = a_body?.Length ?? 0;
        if (!Fits(a_nCmd, length))
        {
            Logger.Error("发送消息失败，消息{0}长度{1}超出包头范围（命令号0~65535，长度0~16777215），已丢弃", a_nCmd, length);
            return null;
        }
        var packet = new DynamicBuffer();
        packet.Reserve(Size + length);
        Span<byte> head = stackalloc byte[Size];
        Write(head, a_nCmd, length);
        packet.Append(head);
        if (length > 0)
        {
            packet.Append(a_body);
        }

        return packet;
    }
}
