using System.Globalization;
using System.Numerics;

namespace LuaBridge.Libraries;

/// <summary>
/// Reads a number the way C's strtod does, since that is what cjson scripts get: an optional sign, then
/// a decimal number, a hexadecimal one ("0x1F", "0x1.8p3"), "inf"/"infinity" or "nan"/"nan(...)" in any
/// case. A zero byte or the end of the text stops it. Results are correctly rounded.
/// </summary>
internal static unsafe class JsonNumberParser
{
    private static readonly double[] s_exactPow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// Parses at <paramref name="pos"/> of the <paramref name="len"/> bytes at <paramref name="s"/>;
    /// returns the index after the number, or <paramref name="pos"/> when there is none.
    /// </summary>
    public static int Parse(byte* s, int len, int pos, out double value)
    {
        int i = pos;
        bool negative = false;
        byte c = At(s, len, i);
        if (c is (byte)'+' or (byte)'-')
        {
            negative = c == (byte)'-';
            c = At(s, len, ++i);
        }

        if (MatchesIgnoringCase(s, len, i, "inf"u8))
        {
            i += MatchesIgnoringCase(s, len, i + 3, "inity"u8) ? 8 : 3;
            value = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return i;
        }

        if (MatchesIgnoringCase(s, len, i, "nan"u8))
        {
            i += 3;
            if (At(s, len, i) == (byte)'(')
            {
                int j = i + 1;
                while (IsAlphaNumeric(At(s, len, j)) || At(s, len, j) == (byte)'_')
                {
                    j++;
                }

                if (At(s, len, j) == (byte)')')
                {
                    i = j + 1;
                }
            }

            // strtod's NaN carries the sign it was written with.
            value = BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000);
            return i;
        }

        if (c == (byte)'0' && (At(s, len, i + 1) | 0x20) == (byte)'x')
        {
            int end = ParseHex(s, len, i + 2, out double hex);
            if (end > 0)
            {
                value = negative ? -hex : hex;
                return end;
            }

            // "0x" without hex digits: only the "0" is a number.
            value = negative ? -0.0 : 0.0;
            return i + 1;
        }

        return ParseDecimal(s, len, pos, i, negative, out value);
    }

    private static int ParseDecimal(byte* s, int len, int start, int i, bool negative, out double value)
    {
        ulong mantissa = 0;
        int significant = 0, exp10 = 0, digits = 0;
        for (; IsDigit(At(s, len, i)); i++, digits++)
        {
            Accumulate(At(s, len, i), ref mantissa, ref significant, ref exp10, fraction: false);
        }

        if (At(s, len, i) == (byte)'.')
        {
            for (i++; IsDigit(At(s, len, i)); i++, digits++)
            {
                Accumulate(At(s, len, i), ref mantissa, ref significant, ref exp10, fraction: true);
            }
        }

        if (digits == 0)
        {
            value = 0;
            return start;
        }

        int exponent = 0;
        if ((At(s, len, i) | 0x20) == (byte)'e')
        {
            int j = i + 1;
            bool negativeExponent = false;
            if (At(s, len, j) is (byte)'+' or (byte)'-')
            {
                negativeExponent = At(s, len, j) == (byte)'-';
                j++;
            }

            if (IsDigit(At(s, len, j)))
            {
                for (; IsDigit(At(s, len, j)); j++)
                {
                    exponent = Math.Min(exponent * 10 + (At(s, len, j) - '0'), 100_000);
                }

                exponent = negativeExponent ? -exponent : exponent;
                i = j;
            }
        }

        // Few digits and a small power of ten: one exact operation gives the correctly rounded result.
        int scale = exp10 + exponent;
        if (significant <= 15 && scale >= -22 && scale <= 22)
        {
            double m = mantissa;
            value = scale >= 0 ? m * s_exactPow10[scale] : m / s_exactPow10[-scale];
        }
        else
        {
            value = double.Parse(new ReadOnlySpan<byte>(s + start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture);
            return i;
        }

        value = negative ? -value : value;
        return i;
    }

    /// <summary>Counts a digit into the mantissa while it has room (19 digits); later digits only move the scale.</summary>
    private static void Accumulate(byte c, ref ulong mantissa, ref int significant, ref int exp10, bool fraction)
    {
        if (significant == 0 && c == (byte)'0')
        {
            if (fraction)
            {
                exp10--;
            }

            return;
        }

        if (significant < 19)
        {
            mantissa = mantissa * 10 + (ulong)(c - '0');
            significant++;
            if (fraction)
            {
                exp10--;
            }
        }
        else
        {
            // Beyond what the fast path takes; double.Parse reads the text then.
            significant++;
            if (!fraction)
            {
                exp10++;
            }
        }
    }

    /// <summary>The hex digits after "0x" with an optional fraction and binary exponent; 0 when none.</summary>
    private static int ParseHex(byte* s, int len, int i, out double value)
    {
        ulong mantissa = 0;
        int exp2 = 0, digits = 0;
        bool sticky = false;
        for (; HexValue(At(s, len, i)) >= 0; i++, digits++)
        {
            AccumulateHex(HexValue(At(s, len, i)), ref mantissa, ref exp2, ref sticky, fraction: false);
        }

        if (At(s, len, i) == (byte)'.')
        {
            int frac = i + 1;
            for (; HexValue(At(s, len, frac)) >= 0; frac++, digits++)
            {
                AccumulateHex(HexValue(At(s, len, frac)), ref mantissa, ref exp2, ref sticky, fraction: true);
            }

            if (digits > 0)
            {
                i = frac;
            }
        }

        if (digits == 0)
        {
            value = 0;
            return 0;
        }

        if ((At(s, len, i) | 0x20) == (byte)'p')
        {
            int j = i + 1;
            bool negativeExponent = false;
            if (At(s, len, j) is (byte)'+' or (byte)'-')
            {
                negativeExponent = At(s, len, j) == (byte)'-';
                j++;
            }

            if (IsDigit(At(s, len, j)))
            {
                int exponent = 0;
                for (; IsDigit(At(s, len, j)); j++)
                {
                    exponent = Math.Min(exponent * 10 + (At(s, len, j) - '0'), 100_000);
                }

                exp2 += negativeExponent ? -exponent : exponent;
                i = j;
            }
        }

        value = ScaleRounded(mantissa, exp2, sticky);
        return i;
    }

    private static void AccumulateHex(int digit, ref ulong mantissa, ref int exp2, ref bool sticky, bool fraction)
    {
        if (mantissa < 1UL << 60)
        {
            mantissa = (mantissa << 4) | (uint)digit;
            if (fraction)
            {
                exp2 -= 4;
            }
        }
        else
        {
            sticky |= digit != 0;
            if (!fraction)
            {
                exp2 += 4;
            }
        }
    }

    /// <summary>mantissa·2^exp2 rounded to the nearest double, ties to even; <paramref name="sticky"/> marks lost nonzero bits.</summary>
    private static double ScaleRounded(ulong mantissa, int exp2, bool sticky)
    {
        if (mantissa == 0)
        {
            return 0;
        }

        int shift = BitOperations.LeadingZeroCount(mantissa);
        mantissa <<= shift;
        exp2 -= shift;
        int top = exp2 + 63; // exponent of the leading bit
        if (top > 1023)
        {
            return double.PositiveInfinity;
        }

        // Normal numbers keep 53 bits; below 2^-1022 fewer are left.
        int keep = top >= -1022 ? 53 : 53 - (-1022 - top);
        if (keep <= 0)
        {
            // At most half the smallest subnormal: rounds to it only when strictly above half.
            bool aboveHalf = keep == 0 && (mantissa > 1UL << 63 || sticky);
            return aboveHalf ? double.Epsilon : 0;
        }

        int drop = 64 - keep;
        ulong kept = mantissa >> drop;
        ulong rest = mantissa & ((1UL << drop) - 1);
        ulong half = 1UL << (drop - 1);
        if (rest > half || (rest == half && (sticky || (kept & 1) == 1)))
        {
            kept++;
        }

        return Math.ScaleB(kept, exp2 + drop);
    }

    private static byte At(byte* s, int len, int i) => i < len ? s[i] : (byte)0;

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private static bool IsAlphaNumeric(byte c) => IsDigit(c) || (uint)((c | 0x20) - 'a') <= 'z' - 'a';

    private static int HexValue(byte c) => IsDigit(c) ? c - '0' : (uint)((c | 0x20) - 'a') <= 5 ? (c | 0x20) - 'a' + 10 : -1;

    private static bool MatchesIgnoringCase(byte* s, int len, int i, ReadOnlySpan<byte> lower)
    {
        for (int k = 0; k < lower.Length; k++)
        {
            if ((At(s, len, i + k) | 0x20) != lower[k])
            {
                return false;
            }
        }

        return true;
    }
}
