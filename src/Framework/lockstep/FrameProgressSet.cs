namespace cs;

/// <summary>
/// The synchronisation progress numbers a battle has received, so a frame that comes a second time (pushed
/// while a lost-frame answer carrying it was on its way) is recognised. Progress numbers are small, dense and
/// rising, so a bit per number suffices; numbers beyond the bit range fall back to a hash set.
/// </summary>
internal sealed class FrameProgressSet
{
    // 2^22 numbers is over 18 hours of 16 ms frames in 512 KiB.
    private const int MaxBits = 1 << 22;

    private ulong[] m_bits = new ulong[64];
    private HashSet<int>? m_beyond;

    /// <summary>Adds the number; false when it was already there.</summary>
    public bool Add(int a_nProgress)
    {
        if (a_nProgress < 0 || a_nProgress >= MaxBits)
        {
            return (m_beyond ??= new HashSet<int>()).Add(a_nProgress);
        }

        int word = a_nProgress >> 6;
        if (word >= m_bits.Length)
        {
            Array.Resize(ref m_bits, Math.Min(Math.Max(m_bits.Length * 2, word + 1), MaxBits >> 6));
        }

        ulong mask = 1UL << (a_nProgress & 63);
        if ((m_bits[word] & mask) != 0)
        {
            return false;
        }

        m_bits[word] |= mask;
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_bits);
        m_beyond?.Clear();
    }
}
