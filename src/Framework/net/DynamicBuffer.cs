namespace cs;

/// <summary>
/// A growable byte buffer: valid bytes from index 0 to <see cref="dataCount"/> − 1 of
/// <see cref="data"/>. Grows to one and a half times what it must hold, never shrinks except by the
/// ageing rule. Not locked: one thread at a time.
/// </summary>
public sealed class DynamicBuffer
{
    public const float ReleaseTime = 300f;

    private float m_fTimeToRelease = ReleaseTime;
    private int m_nDataCount;
    private byte[]? m_cacheBytes;

    /// <summary>The storage itself (its length is the capacity); replaced by a growing AddData.</summary>
    public byte[]? data => m_cacheBytes;
    public int dataCount => m_nDataCount;
    public int capacity => m_cacheBytes?.Length ?? 0;

    public ReadOnlySpan<byte> Span => m_cacheBytes.AsSpan(0, m_nDataCount);

    /// <summary>Appends bytes a_nStartIdx … a_nStartIdx + a_nCount − 1 of a_data; an out-of-range or
    /// negative request changes nothing.</summary>
    public void AddData(byte[]? a_data, int a_nStartIdx, int a_nCount)
    {
        if (a_data == null || a_nCount < 0 || a_nStartIdx < 0 || a_nStartIdx >= a_data.Length)
        {
            return;
        }

        int last = a_nStartIdx + a_nCount - 1;
        if (last < 0 || last >= a_data.Length)
        {
            return;
        }

        Append(new ReadOnlySpan<byte>(a_data, a_nStartIdx, a_nCount));
    }

    /// <summary>Appends a span with the same growth rule as <see cref="AddData"/>.</summary>
    public void Append(ReadOnlySpan<byte> a_bytes)
    {
        int count = a_bytes.Length;
        if (m_cacheBytes == null)
        {
            m_cacheBytes = new byte[(int)(count * 1.5)];
            a_bytes.CopyTo(m_cacheBytes);
            m_nDataCount = count;
            return;
        }
        if (m_cacheBytes.Length - m_nDataCount < count)
        {
            var grown = new byte[(int)((m_nDataCount + (double)count) * 1.5)];
            Buffer.BlockCopy(m_cacheBytes, 0, grown, 0, m_nDataCount);
            m_cacheBytes = grown;
        }
        a_bytes.CopyTo(m_cacheBytes.AsSpan(m_nDataCount));
        m_nDataCount += count;
    }

    /// <summary>Makes room for a total of a_nTotal bytes at once, so a packet of known size is packed
    /// into exactly one array.</summary>
    internal void Reserve(int a_nTotal)
    {
        if (capacity >= a_nTotal)
        {
            return;
        }
        // Bytes past the count are never read, so they need not be zeroed first.
        byte[] grown = GC.AllocateUninitializedArray<byte>(a_nTotal);
        if (m_cacheBytes != null)
        {
            Buffer.BlockCopy(m_cacheBytes, 0, grown, 0, m_nDataCount);
        }

        m_cacheBytes = grown;
    }

    /// <summary>Forgets the storage of an empty buffer (used to let go of one unusually large message).</summary>
    internal void DropStorage()
    {
        m_nDataCount = 0;
        m_cacheBytes = null;
    }

    public void Clear() => m_nDataCount = 0;

    /// <summary>Ages an empty buffer: after 300 s of being empty its storage is dropped.</summary>
    public void Tick(float a_fElapsed)
    {
        if (m_nDataCount > 0)
        {
            return;
        }

        m_fTimeToRelease -= a_fElapsed;
        if (m_fTimeToRelease <= 0)
        {
            m_cacheBytes = null;
            m_fTimeToRelease = ReleaseTime;
        }
    }
}
