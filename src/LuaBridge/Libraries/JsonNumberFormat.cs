using System.Globalization;
using System.Numerics;

namespace LuaBridge.Libraries;

/// <summary>
/// Numbers as C's printf "%.Ng" writes them (N significant digits, trailing zeros dropped, exponent
/// form below 1e-4 or from 10^N up), which is how cjson scripts expect numbers to look: 3.0 is "3",
/// 0.1 is "0.1", 2^63 is "9.2233720368548e+18". Digits are rounded from the exact binary value,
/// ties to even, as glibc does.
/// </summary>
internal static class JsonNumberFormat
{
    /// <summary>Room <see cref="Format"/> may need.</summary>
    public const int MaxLength = 32;

    private const double MinNormal = 2.2250738585072014E-308;

    private static readonly ulong[] s_pow10 =
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000,
        10_000_000_000, 100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000,
        1_000_000_000_000_000,
    ];

    /// <summary>Whether an integer prints as its plain digits at this precision.</summary>
    public static bool FitsDigits(long v, int precision) => v > -(long)s_pow10[precision] && v < (long)s_pow10[precision];

    /// <summary>Writes a finite <paramref name="d"/> with 1..15 significant digits; returns the length.</summary>
    public static int Format(double d, int precision, Span<byte> dst)
    {
        int n = 0;
        if (double.IsNegative(d))
        {
            dst[n++] = (byte)'-';
            d = -d;
        }

        if (d == 0)
        {
            dst[n++] = (byte)'0';
            return n;
        }

        // Whole numbers that fit the precision print as their digits (the common case in game data).
        if (d < s_pow10[precision] && d == Math.Floor(d))
        {
            ((ulong)d).TryFormat(dst[n..], out int w, default, CultureInfo.InvariantCulture);
            return n + w;
        }

        // Subnormals carry fewer digits than the precision may ask for: their shortest text is no guide.
        if (d < MinNormal)
        {
            return n + FormatSubnormal(d, precision, dst[n..]);
        }

        Span<byte> digits = stackalloc byte[MaxLength];
        int count = ShortestDigits(d, digits, out int exp);
        if (count > precision)
        {
            count = Round(d, digits, count, precision, ref exp);
        }

        return n + Layout(digits[..count], exp, precision, dst[n..]);
    }

    private static int FormatSubnormal(double d, int precision, Span<byte> dst)
    {
        // d = m·2^-1074 = m·5^1074·10^-1074: the integer's digits are d's exact digits.
        long mantissa = BitConverter.DoubleToInt64Bits(d) & ((1L << 52) - 1);
        string exact = (mantissa * BigInteger.Pow(5, 1074)).ToString(CultureInfo.InvariantCulture);
        int count = exact.Length;
        while (exact[count - 1] == '0')
        {
            count--;
        }

        Span<byte> digits = stackalloc byte[count];
        for (int i = 0; i < count; i++)
        {
            digits[i] = (byte)exact[i];
        }

        int exp = exact.Length - 1 - 1074;
        if (count > precision)
        {
            count = Round(d, digits, count, precision, ref exp);
        }

        return Layout(digits[..count], exp, precision, dst);
    }

    /// <summary>
    /// The shortest digits that read back as <paramref name="d"/> (no leading or trailing zeros) and the
    /// decimal exponent of the first one.
    /// </summary>
    private static int ShortestDigits(double d, Span<byte> digits, out int exp)
    {
        Span<byte> text = stackalloc byte[MaxLength];
        d.TryFormat(text, out int w, "R", CultureInfo.InvariantCulture);
        int count = 0, intDigits = -1, e = 0;
        bool leading = true;
        int lead = 0;
        for (int i = 0; i < w; i++)
        {
            byte c = text[i];
            if (c == (byte)'.')
            {
                intDigits = count + lead;
            }
            else if (c is (byte)'E' or (byte)'e')
            {
                e = int.Parse(text[(i + 1)..w], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                break;
            }
            else if (leading && c == (byte)'0')
            {
                lead++;
            }
            else
            {
                leading = false;
                digits[count++] = c;
            }
        }

        if (intDigits < 0)
        {
            intDigits = count + lead;
        }

        while (digits[count - 1] == (byte)'0')
        {
            count--;
        }

        exp = intDigits - lead - 1 + e;
        return count;
    }

    /// <summary>
    /// Rounds to <paramref name="precision"/> digits. The shortest digits round the same way as the exact
    /// value except when they stop on a 5 right after the last kept digit: then the exact value decides.
    /// </summary>
    private static int Round(double d, Span<byte> digits, int count, int precision, ref int exp)
    {
        byte next = digits[precision];
        bool up = next > (byte)'5' || (next == (byte)'5' && count > precision + 1);
        if (next == (byte)'5' && count == precision + 1)
        {
            int cmp = CompareExact(d, digits[..count], exp - precision);
            up = cmp > 0 || (cmp == 0 && (digits[precision - 1] & 1) == 1);
        }

        count = precision;
        if (up)
        {
            int i = count - 1;
            while (i >= 0 && digits[i] == (byte)'9')
            {
                i--;
            }

            if (i < 0)
            {
                digits[0] = (byte)'1';
                count = 1;
                exp++;
                return count;
            }

            digits[i]++;
            count = i + 1;
        }

        while (count > 1 && digits[count - 1] == (byte)'0')
        {
            count--;
        }

        return count;
    }

    /// <summary>The sign of d − D·10^<paramref name="exp10"/>, D being the digits as an integer, exactly.</summary>
    private static int CompareExact(double d, ReadOnlySpan<byte> digits, int exp10)
    {
        long bits = BitConverter.DoubleToInt64Bits(d);
        int biased = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & ((1L << 52) - 1);
        int exp2 = biased == 0 ? -1074 : biased - 1075;
        if (biased != 0)
        {
            mantissa |= 1L << 52;
        }

        BigInteger left = mantissa;
        BigInteger right = 0;
        foreach (byte c in digits)
        {
            right = right * 10 + (c - '0');
        }

        if (exp2 > 0)
        {
            left <<= exp2;
        }
        else
        {
            right <<= -exp2;
        }

        if (exp10 > 0)
        {
            right *= BigInteger.Pow(10, exp10);
        }
        else
        {
            left *= BigInteger.Pow(10, -exp10);
        }

        return left.CompareTo(right);
    }

    /// <summary>%g's choice between plain and exponent form, for digits with the first at 10^exp.</summary>
    private static int Layout(ReadOnlySpan<byte> digits, int exp, int precision, Span<byte> dst)
    {
        int n = 0;
        if (exp < -4 || exp >= precision)
        {
            dst[n++] = digits[0];
            if (digits.Length > 1)
            {
                dst[n++] = (byte)'.';
                digits[1..].CopyTo(dst[n..]);
                n += digits.Length - 1;
            }

            dst[n++] = (byte)'e';
            dst[n++] = exp < 0 ? (byte)'-' : (byte)'+';
            int e = Math.Abs(exp);
            if (e < 10)
            {
                dst[n++] = (byte)'0';
            }

            e.TryFormat(dst[n..], out int w, default, CultureInfo.InvariantCulture);
            return n + w;
        }

        if (exp < 0)
        {
            dst[n++] = (byte)'0';
            dst[n++] = (byte)'.';
            for (int i = -1; i > exp; i--)
            {
                dst[n++] = (byte)'0';
            }

            digits.CopyTo(dst[n..]);
            return n + digits.Length;
        }

        for (int i = 0; i <= exp; i++)
        {
            dst[n++] = i < digits.Length ? digits[i] : (byte)'0';
        }

        if (digits.Length > exp + 1)
        {
            dst[n++] = (byte)'.';
            digits[(exp + 1)..].CopyTo(dst[n..]);
            n += digits.Length - exp - 1;
        }

        return n;
    }
}
