namespace LuaBridge.Libraries;

/// <summary>A malformed protobuf message or descriptor.</summary>
internal sealed class PbFormatException(string message) : Exception(message);

/// <summary>Bounds-checked reading of the protobuf wire format over a span.</summary>
internal ref struct ProtoReader(ReadOnlySpan<byte> data)
{
    public const int Varint = 0, Fixed64 = 1, Len = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly bool End => _pos >= _data.Length;
    public readonly int Position => _pos;

    public ulong ReadVarint()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length)
            {
                throw new PbFormatException($"truncated varint at byte {_pos}");
            }

            byte b = _data[_pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
        throw new PbFormatException($"varint longer than 10 bytes at byte {_pos}");
    }

    /// <summary>Next tag as (field number, wire type).</summary>
    public (int Field, int Wire) ReadTag()
    {
        ulong tag = ReadVarint();
        ulong field = tag >> 3;
        if (field == 0 || field > 0x1FFFFFFF)
        {
            throw new PbFormatException($"invalid field number {field} at byte {_pos}");
        }

        return ((int)field, (int)(tag & 7));
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _pos < 4)
        {
            throw new PbFormatException($"truncated fixed32 at byte {_pos}");
        }

        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _pos < 8)
        {
            throw new PbFormatException($"truncated fixed64 at byte {_pos}");
        }

        ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> ReadBytes()
    {
        ulong n = ReadVarint();
        if (n > (ulong)(_data.Length - _pos))
        {
            throw new PbFormatException($"length {n} beyond the end of the buffer at byte {_pos}");
        }

        var s = _data.Slice(_pos, (int)n);
        _pos += (int)n;
        return s;
    }

    public void Skip(int wire, int field, int depth = 0)
    {
        switch (wire)
        {
            case Varint:
                ReadVarint();
                break;
            case Fixed64:
                ReadFixed64();
                break;
            case Len:
                ReadBytes();
                break;
            case Fixed32:
                ReadFixed32();
                break;
            case StartGroup:
                if (depth > 64)
                {
                    throw new PbFormatException("groups nested too deeply");
                }

                while (true)
                {
                    if (End)
                    {
                        throw new PbFormatException("unterminated group");
                    }

                    var (f, w) = ReadTag();
                    if (w == EndGroup)
                    {
                        if (f != field)
                        {
                            throw new PbFormatException("mismatched end group");
                        }

                        return;
                    }
                    Skip(w, f, depth + 1);
                }
            default:
                throw new PbFormatException($"invalid wire type {wire} at byte {_pos}");
        }
    }

    public string ReadString() => System.Text.Encoding.UTF8.GetString(ReadBytes());
}
