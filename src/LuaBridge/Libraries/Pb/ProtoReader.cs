using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// Bounds-checked reading of the wire format. A sub-message is a window of the same input, so error
/// offsets (1-based, as the Lua library reports them) count from the start of the whole input.
/// </summary>
internal ref struct ProtoReader
{
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> _data;
    public int Pos;
    public readonly int End;

    public ProtoReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Pos = 0;
        End = data.Length;
    }

    private ProtoReader(ReadOnlySpan<byte> data, int pos, int end)
    {
        _data = data;
        Pos = pos;
        End = end;
    }

    public readonly bool AtEnd => Pos >= End;

    public readonly ReadOnlySpan<byte> Data => _data;

    /// <summary>A reader of bytes [start, end) of the same input.</summary>
    public readonly ProtoReader Window(int start, int end) => new(_data, start, end);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadVarint(out ulong value)
    {
        int p = Pos;
        if (p < End)
        {
            byte b = _data[p];
            if (b < 0x80)
            {
                value = b;
                Pos = p + 1;
                return true;
            }
        }
        return TryReadLongVarint(out value);
    }

    private bool TryReadLongVarint(out ulong value)
    {
        ulong v = 0;
        int p = Pos;
        for (int shift = 0; shift < 70 && p < End; shift += 7)
        {
            byte b = _data[p++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                value = v;
                Pos = p;
                return true;
            }
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        if (!TryReadVarint(out ulong v))
        {
            throw new PbError($"invalid varint value at offset {Pos + 1}", Pos);
        }

        return v;
    }

    /// <summary>Next tag (its low 32 bits, as the library reads them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag() => (uint)ReadVarint();

    public uint ReadFixed32()
    {
        if (End - Pos < 4)
        {
            throw new PbError($"invalid fixed32 value at offset {Pos + 1}", Pos);
        }

        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Pos < 8)
        {
            throw new PbError($"invalid fixed64 value at offset {Pos + 1}", Pos);
        }

        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and steps over that many bytes; returns where they start.</summary>
    public int ReadLength(out int length)
    {
        int at = Pos;
        if (!TryReadVarint(out ulong n))
        {
            throw new PbError($"invalid bytes length: 0 (at offset {at + 1})", at);
        }

        if (n > (ulong)(End - Pos))
        {
            // The offset noted for schema loading is where the length starts.
            throw n > 0xFFFFFF9Bu
                ? new PbError($"invalid bytes length: {unchecked((int)n)} (at offset {Pos + 1})", at)
                : new PbError($"unfinished bytes (len {unchecked((int)n)} at offset {Pos + 1})", at);
        }

        int start = Pos;
        length = (int)n;
        Pos += length;
        return start;
    }

    public ReadOnlySpan<byte> ReadBytes()
    {
        int start = ReadLength(out int length);
        return _data.Slice(start, length);
    }

    public string ReadString() => System.Text.Encoding.UTF8.GetString(ReadBytes());

    /// <summary>Steps over the value of a field nobody asked for.</summary>
    public void Skip(uint tag, int depth = 0)
    {
        switch ((int)(tag & 7))
        {
            case PbWire.Varint:
                ReadVarint();
                break;
            case PbWire.Fixed64:
                ReadFixed64();
                break;
            case PbWire.Bytes:
                ReadLength(out _);
                break;
            case PbWire.Fixed32:
                ReadFixed32();
                break;
            case PbWire.GroupStart:
                if (depth >= MaxGroupDepth)
                {
                    throw new PbError($"groups nested too deeply at offset {Pos + 1}", Pos);
                }

                while (true)
                {
                    if (AtEnd)
                    {
                        throw new PbError($"unfinished group {tag >> 3} at offset {Pos + 1}", Pos);
                    }

                    uint inner = ReadTag();
                    if ((inner & 7) == PbWire.GroupEnd)
                    {
                        if (inner >> 3 != tag >> 3)
                        {
                            throw new PbError($"unmatched end of group {inner >> 3} at offset {Pos + 1}", Pos);
                        }

                        return;
                    }
                    Skip(inner, depth + 1);
                }
            default:
                throw new PbError($"invalid wire type {tag & 7} at offset {Pos + 1}", Pos);
        }
    }
}
