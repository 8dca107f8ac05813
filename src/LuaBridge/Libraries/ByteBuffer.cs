using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Libraries;

/// <summary>A growable byte buffer on pooled arrays, reused between calls.</summary>
internal sealed class ByteBuffer
{
    private byte[] _data = ArrayPool<byte>.Shared.Rent(256);
    private int _length;

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    /// <summary>The bytes written so far, for patching in place.</summary>
    public Span<byte> Written => _data.AsSpan(0, _length);

    /// <summary>Drops everything written after the first <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = length;

    public void Clear()
    {
        _length = 0;
        if (_data.Length > 1 << 20)
        {
            ArrayPool<byte>.Shared.Return(_data);
            _data = ArrayPool<byte>.Shared.Rent(256);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte b)
    {
        if (_length == _data.Length)
        {
            Grow(1);
        }

        _data[_length++] = b;
    }

    /// <summary>Appends a base-128 varint (the protobuf integer encoding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddVarint(ulong v)
    {
        if (_data.Length - _length < 10)
        {
            Grow(10);
        }

        ref byte p = ref MemoryMarshal.GetArrayDataReference(_data);
        int n = _length;
        while (v >= 0x80)
        {
            Unsafe.Add(ref p, n++) = (byte)(v | 0x80);
            v >>= 7;
        }
        Unsafe.Add(ref p, n++) = (byte)v;
        _length = n;
    }

    public void AddFixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        _length += 4;
    }

    public void AddFixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);
        _length += 8;
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _data.Length)
        {
            Grow(bytes.Length);
        }

        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    public Span<byte> Reserve(int n)
    {
        if (_length + n > _data.Length)
        {
            Grow(n);
        }

        return _data.AsSpan(_length, n);
    }

    public void Advance(int n) => _length += n;

    /// <summary>Inserts bytes at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertAt(int offset, ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _data.Length)
        {
            Grow(bytes.Length);
        }

        _data.AsSpan(offset, _length - offset).CopyTo(_data.AsSpan(offset + bytes.Length));
        bytes.CopyTo(_data.AsSpan(offset));
        _length += bytes.Length;
    }

    /// <summary>Gives the memory back to the pool; the buffer stays usable (empty).</summary>
    public void Release()
    {
        if (_data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_data);
        }

        _data = [];
        _length = 0;
    }

    private void Grow(int need)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(Math.Max(_data.Length * 2, 256), _length + need));
        _data.AsSpan(0, _length).CopyTo(bigger);
        if (_data.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_data);
        }

        _data = bigger;
    }
}
