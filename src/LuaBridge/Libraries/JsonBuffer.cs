using System.Runtime.CompilerServices;

namespace LuaBridge.Libraries;

/// <summary>A growable byte buffer for JSON text; kept between calls unless trimmed.</summary>
internal sealed class JsonBuffer
{
    private const int InitialSize = 256;

    private byte[] _data = new byte[InitialSize];
    private int _length;

    public int Length => _length;

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    /// <summary>The storage; valid until the next write.</summary>
    public byte[] Data => _data;

    public void Clear() => _length = 0;

    /// <summary>Empties the buffer and gives its storage back if it is larger than <paramref name="keep"/> bytes.</summary>
    public void Trim(int keep)
    {
        _length = 0;
        if (_data.Length > Math.Max(keep, InitialSize))
        {
            _data = new byte[InitialSize];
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _data.Length - _length)
        {
            Grow(bytes.Length);
        }

        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>At least <paramref name="n"/> writable bytes at the end; <see cref="Advance"/> commits them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Reserve(int n)
    {
        if (n > _data.Length - _length)
        {
            Grow(n);
        }

        return _data.AsSpan(_length);
    }

    public void Advance(int n) => _length += n;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int need)
    {
        long size = Math.Max((long)_data.Length * 2, (long)_length + need);
        if (size > Array.MaxLength)
        {
            size = (long)_length + need <= Array.MaxLength ? Array.MaxLength : throw new JsonError("Cannot serialise, output too large");
        }

        var bigger = new byte[size];
        _data.AsSpan(0, _length).CopyTo(bigger);
        _data = bigger;
    }
}
