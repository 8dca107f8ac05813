using System.Globalization;

namespace Engine.Navigation;

/// <summary>
/// A signed fixed-point number with 32 fractional bits in a 64-bit integer (range about ±2.1e9, step 2.3e-10).
/// Every operation is integer arithmetic, so results are the same bits on every machine: what lockstep code
/// needs. Products and quotients go through 128-bit integers and truncate toward zero; division by zero throws.
/// </summary>
public readonly struct Fixed : IEquatable<Fixed>, IComparable<Fixed>
{
    public const int FractionBits = 32;
    private const long OneRaw = 1L << FractionBits;

    public readonly long Raw;

    public static readonly Fixed Zero = new(0);
    public static readonly Fixed One = new(OneRaw);
    public static readonly Fixed Half = new(OneRaw / 2);
    public static readonly Fixed MaxValue = new(long.MaxValue);
    /// <summary>Smallest difference the avoidance treats as real (1e-5).</summary>
    public static readonly Fixed Epsilon = FromRatio(1, 100_000);

    private Fixed(long raw) => Raw = raw;

    public static Fixed FromRaw(long raw) => new(raw);
    public static Fixed FromInt(int value) => new((long)value << FractionBits);

    /// <summary><paramref name="numerator"/> ÷ <paramref name="denominator"/>, rounded to the nearest step (halves away from zero).</summary>
    public static Fixed FromRatio(long numerator, long denominator) => new((long)RoundedDivide((Int128)numerator << FractionBits, denominator));

    private static Int128 RoundedDivide(Int128 n, Int128 d)
    {
        if (d < 0)
        { n = -n; d = -d; }
        return n >= 0 ? (n + d / 2) / d : (n - d / 2) / d;
    }

    /// <summary>A value given in thousandths, as scripts pass positions and speeds.</summary>
    public static Fixed FromThousandths(int value) => FromRatio(value, 1000);

    /// <summary>Truncated toward zero.</summary>
    public int ToInt() => (int)(Raw / OneRaw);

    /// <summary>The value × 1000 rounded to the nearest integer (the thousandths scripts use), so thousandths survive a round trip.</summary>
    public int ToThousandths() => (int)RoundedDivide((Int128)Raw * 1000, OneRaw);

    /// <summary>For display and rendering only: never feed the result back into a simulation.</summary>
    public double ToDouble() => Raw / (double)OneRaw;
    public float ToFloat() => (float)ToDouble();

    public static Fixed operator +(Fixed a, Fixed b) => new(a.Raw + b.Raw);
    public static Fixed operator -(Fixed a, Fixed b) => new(a.Raw - b.Raw);
    public static Fixed operator -(Fixed a) => new(-a.Raw);
    public static Fixed operator *(Fixed a, Fixed b) => new((long)(((Int128)a.Raw * b.Raw) >> FractionBits));
    public static Fixed operator *(Fixed a, int b) => new(a.Raw * b);
    public static Fixed operator /(Fixed a, Fixed b) => new((long)(((Int128)a.Raw << FractionBits) / b.Raw));
    public static Fixed operator /(Fixed a, int b) => new(a.Raw / b);

    public static bool operator <(Fixed a, Fixed b) => a.Raw < b.Raw;
    public static bool operator >(Fixed a, Fixed b) => a.Raw > b.Raw;
    public static bool operator <=(Fixed a, Fixed b) => a.Raw <= b.Raw;
    public static bool operator >=(Fixed a, Fixed b) => a.Raw >= b.Raw;
    public static bool operator ==(Fixed a, Fixed b) => a.Raw == b.Raw;
    public static bool operator !=(Fixed a, Fixed b) => a.Raw != b.Raw;

    public static Fixed Abs(Fixed a) => a.Raw < 0 ? new(-a.Raw) : a;
    public static Fixed Min(Fixed a, Fixed b) => a.Raw <= b.Raw ? a : b;
    public static Fixed Max(Fixed a, Fixed b) => a.Raw >= b.Raw ? a : b;

    /// <summary>Square root by integer Newton steps; negative input gives zero.</summary>
    public static Fixed Sqrt(Fixed a)
    {
        if (a.Raw <= 0)
        {
            return Zero;
        }
        // sqrt(raw / 2^32) * 2^32 = sqrt(raw * 2^32)
        UInt128 n = (UInt128)(ulong)a.Raw << FractionBits;
        int bits = 128 - (int)UInt128.LeadingZeroCount(n);
        UInt128 x = (UInt128)1 << ((bits + 1) / 2);
        while (true)
        {
            UInt128 y = (x + n / x) >> 1;
            if (y >= x)
            {
                break;
            }

            x = y;
        }
        return new((long)(ulong)x);
    }

    public bool Equals(Fixed other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is Fixed f && f.Raw == Raw;
    public override int GetHashCode() => Raw.GetHashCode();
    public int CompareTo(Fixed other) => Raw.CompareTo(other.Raw);
    public override string ToString() => ToDouble().ToString("0.######", CultureInfo.InvariantCulture);
}
