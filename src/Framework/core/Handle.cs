namespace cs;

/// <summary>
/// A 32-bit generation-checked handle: slot index in the high 16 bits, magic (generation) in the low 16 bits.
/// 0 is the null handle; every handle handed out has a magic of 1 to 65535, so it is never 0.
/// </summary>
public sealed class Handle : IEquatable<Handle>
{
    /// <summary>Last magic handed out, shared by every handle of the process.</summary>
    private static uint ms_uMagicIndex;

    private uint m_uHandle;

    public Handle(uint uHandle = 0)
    {
        m_uHandle = uHandle;
    }

    /// <summary>Gives this handle the slot <paramref name="idx"/> (low 16 bits) and the next magic.</summary>
    public void Init(uint idx)
    {
        ms_uMagicIndex = ms_uMagicIndex >= 0xFFFF ? 1u : ms_uMagicIndex + 1;
        m_uHandle = ((idx & 0xFFFF) << 16) | ms_uMagicIndex;
    }

    public uint GetIndex() => m_uHandle >> 16;

    public uint GetMagic() => m_uHandle & 0xFFFF;

    public uint GetHandle() => m_uHandle;

    public bool IsValid() => m_uHandle != 0;

    public bool IsNull() => m_uHandle == 0;

    public static explicit operator uint(Handle handle) => handle.m_uHandle;

    public static bool operator ==(Handle? a, Handle? b)
    {
        if (a is null || b is null)
        {
            return ReferenceEquals(a, b);
        }
        return a.m_uHandle == b.m_uHandle;
    }

    public static bool operator !=(Handle? a, Handle? b) => !(a == b);

    public bool Equals(Handle? other) => other is not null && other.m_uHandle == m_uHandle;

    public override bool Equals(object? obj) => obj is Handle other && other.m_uHandle == m_uHandle;

    public override int GetHashCode() => (int)m_uHandle;

    public override string ToString() => m_uHandle.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shared magic counter, for tests that need to reach the wrap-around.</summary>
    internal static uint MagicCounter
    {
        get => ms_uMagicIndex;
        set => ms_uMagicIndex = value;
    }
}
