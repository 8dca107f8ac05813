using ProtoBuf;
using ProtoBuf.Meta;

namespace cs;

/// <summary>Protocol Buffers bodies of framework messages. Errors of the serialiser reach the caller.</summary>
public static class CSPacket
{
    public static byte[]? Serialize(object? msg)
    {
        if (msg == null)
        {
            return null;
        }

        using var stream = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(stream, msg);
        return stream.ToArray();
    }

    public static byte[]? Serialize<T>(T msg)
    {
        if (msg == null)
        {
            return null;
        }

        using var stream = new MemoryStream();
        Serializer.Serialize(stream, msg);
        return stream.ToArray();
    }

    /// <summary>Decodes bytes a_nStart … a_nStart + a_nLength − 1 of message in place, without copying.</summary>
    public static T? Deserialize<T>(byte[]? message, int a_nStart, int a_nLength)
    {
        if (message == null)
        {
            return default;
        }

        return Serializer.Deserialize<T>(new ReadOnlySpan<byte>(message, a_nStart, a_nLength));
    }
}
