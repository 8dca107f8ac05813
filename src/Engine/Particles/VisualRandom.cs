using System.Diagnostics;

namespace Engine.Particles;

/// <summary>
/// A small xorshift generator for visuals. Each particle system owns one, seeded or not; it never touches the
/// battle's seeded generator, so effects cannot shift a lockstep simulation.
/// </summary>
public sealed class VisualRandom
{
    private static int s_unseeded;
    private uint _state;

    public VisualRandom(uint seed) => Reset(seed);

    /// <summary>A generator seeded from the clock and a counter: different every time.</summary>
    public static VisualRandom Unseeded() =>
        new((uint)Stopwatch.GetTimestamp() ^ (uint)Interlocked.Increment(ref s_unseeded) * 0x9E3779B9u);

    public void Reset(uint seed)
    {
        // Zero is the one state xorshift never leaves; spread small seeds over the bits.
        uint s = seed * 0x9E3779B9u + 0x6D2B79F5u;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>In [min, max] inclusive.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min + 1));
}
