using System.Globalization;

namespace LuaBridge.Libraries.Pb;

/// <summary>Text helpers: C-escaped bytes defaults, Lua's number format, hex dumps.</summary>
internal static class PbText
{
    /// <summary>The bytes of a C-escaped text (how descriptors write bytes defaults).</summary>
    public static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                AddUtf8(bytes, c);
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n':
                    bytes.Add((byte)'\n');
                    break;
                case 'r':
                    bytes.Add((byte)'\r');
                    break;
                case 't':
                    bytes.Add((byte)'\t');
                    break;
                case 'a':
                    bytes.Add(7);
                    break;
                case 'b':
                    bytes.Add(8);
                    break;
                case 'f':
                    bytes.Add(12);
                    break;
                case 'v':
                    bytes.Add(11);
                    break;
                case 'x' or 'X':
                    {
                        int v = 0, n = 0;
                        while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                        {
                            v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                            n++;
                        }
                        bytes.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        int v = e - '0', n = 1;
                        while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                        {
                            v = v * 8 + (text[++i] - '0');
                            n++;
                        }
                        bytes.Add((byte)v);
                        break;
                    }
                default:
                    AddUtf8(bytes, e);
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static void AddUtf8(List<byte> bytes, char c)
    {
        if (c < 0x80)
        {
            bytes.Add((byte)c);
            return;
        }
        Span<byte> buf = stackalloc byte[4];
        int n = System.Text.Encoding.UTF8.GetBytes([c], buf);
        for (int i = 0; i < n; i++)
        {
            bytes.Add(buf[i]);
        }
    }

    /// <summary>A float as Lua prints it (<c>%.14g</c>).</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d))
        {
            return double.IsNegative(d) ? "-nan" : "nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e < 0)
        {
            return s;
        }
        // C writes at least two exponent digits, in lower case.
        string mantissa = s[..e];
        string exp = s[(e + 1)..];
        char sign = exp[0] == '-' ? '-' : '+';
        string digits = exp.TrimStart('+', '-');
        if (digits.Length < 2)
        {
            digits = "0" + digits;
        }

        return mantissa + "e" + sign + digits;
    }

    /// <summary>Upper-case hex digits, one space between bytes.</summary>
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return "";
        }

        var chars = new char[bytes.Length * 3 - 1];
        const string digits = "0123456789ABCDEF";
        for (int i = 0; i < bytes.Length; i++)
        {
            chars[i * 3] = digits[bytes[i] >> 4];
            chars[i * 3 + 1] = digits[bytes[i] & 15];
            if (i + 1 < bytes.Length)
            {
                chars[i * 3 + 2] = ' ';
            }
        }
        return new string(chars);
    }

    /// <summary>Bytes from pairs of hex digits; anything else between them is skipped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var result = new List<byte>(text.Length / 2);
        int current = 0, count = 0;
        foreach (byte c in text)
        {
            int v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
            {
                continue;
            }

            current = current << 4 | v;
            if (++count % 2 == 0)
            {
                result.Add((byte)current);
                current = 0;
            }
        }
        return result.ToArray();
    }
}
