namespace Engine;

/// <summary>
/// The battle's random numbers: seeded, and the same sequence on every client and every run for the same
/// seed (our own xoshiro128** with a SplitMix32 seed expansion, so no runtime version can change it).
/// Battle logic alone draws from it; visual randomness uses its own generator, or clients would drift apart.
/// Main thread only.
/// </summary>
public static class BattleRandom
{
    private static uint s_0, s_1, s_2, s_3;

    static BattleRandom() => SetSeed(0);

    /// <summary>The seed last set (0 until one is).</summary>
    public static int Seed { get; private set; }

    /// <summary>How many numbers were drawn since the seed was set; lets clients compare where they are.</summary>
    public static long Draws { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        Draws = 0;
        uint x = unchecked((uint)seed);
        s_0 = SplitMix(ref x);
        s_1 = SplitMix(ref x);
        s_2 = SplitMix(ref x);
        s_3 = SplitMix(ref x);
    }

    /// <summary>A uniform 32-bit number.</summary>
    public static uint NextUInt()
    {
        Draws++;
        uint result = RotateLeft(s_1 * 5, 7) * 9;
        uint t = s_1 << 9;
        s_2 ^= s_0;
        s_3 ^= s_1;
        s_1 ^= s_2;
        s_0 ^= s_3;
        s_2 ^= t;
        s_3 = RotateLeft(s_3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [0, 1) built from 24 random bits, exact on every machine.</summary>
    public static float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint v, int n) => (v << n) | (v >> (32 - n));
}
