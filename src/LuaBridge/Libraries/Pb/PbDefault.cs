using System.Globalization;

namespace LuaBridge.Libraries.Pb;

internal enum PbDefaultKind : byte
{
    None, Integer, Number, True, False, String, EnumName,
}

/// <summary>A field's declared default, parsed once when the schema loads.</summary>
internal struct PbDefault
{
    public PbDefaultKind Kind;
    public long Integer;
    public double Number;

    /// <summary>String-table slot of a string or bytes default.</summary>
    public int Slot;

    /// <summary>
    /// Parses the descriptor's text for the field type. Integers accept what protoc writes and what a
    /// Lua compiler writes for the 64-bit extremes (<c>-9.2233720368548e+18</c>): a float text is
    /// rounded toward zero and clamped to the type's range.
    /// </summary>
    public static PbDefault Parse(PbFieldType type, string? text)
    {
        var d = default(PbDefault);
        if (text is null)
        {
            return d;
        }

        switch (type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes:
                d.Kind = PbDefaultKind.String;
                return d;
            case PbFieldType.Bool:
                d.Kind = text == "true" ? PbDefaultKind.True : text == "false" ? PbDefaultKind.False : PbDefaultKind.None;
                return d;
            case PbFieldType.Enum:
                d.Kind = PbDefaultKind.EnumName;
                return d;
            case PbFieldType.Double:
            case PbFieldType.Float:
                if (TryParseDouble(text, out double n))
                {
                    d.Kind = PbDefaultKind.Number;
                    d.Number = n;
                }
                return d;
            case PbFieldType.Message:
            case PbFieldType.Group:
            case PbFieldType.None:
                return d;
            default:
                if (TryParseInteger(text, IsUnsigned(type), out long v))
                {
                    d.Kind = PbDefaultKind.Integer;
                    d.Integer = v;
                }
                return d;
        }
    }

    private static bool IsUnsigned(PbFieldType t) => t is PbFieldType.UInt32 or PbFieldType.UInt64 or PbFieldType.Fixed32 or PbFieldType.Fixed64;

    public static bool TryParseDouble(string text, out double value)
    {
        string s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "inf" or "+inf" or "infinity" or "+infinity":
                value = double.PositiveInfinity;
                return true;
            case "-inf" or "-infinity":
                value = double.NegativeInfinity;
                return true;
            case "nan" or "+nan" or "-nan":
                value = double.NaN;
                return true;
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryParseInteger(string text, bool unsigned, out long value)
    {
        string s = text.Trim();
        var inv = CultureInfo.InvariantCulture;
        if (unsigned && ulong.TryParse(s, NumberStyles.None, inv, out ulong u))
        {
            value = unchecked((long)u);
            return true;
        }
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, inv, out value))
        {
            return true;
        }

        bool negative = s.StartsWith('-');
        string body = negative || s.StartsWith('+') ? s[1..] : s;
        if (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && ulong.TryParse(body.AsSpan(2), NumberStyles.AllowHexSpecifier, inv, out ulong hex))
        {
            value = negative ? unchecked(-(long)hex) : unchecked((long)hex);
            return true;
        }
        if (!double.TryParse(s, NumberStyles.Float, inv, out double d) || double.IsNaN(d))
        {
            return false;
        }

        d = Math.Truncate(d);
        if (unsigned)
        {
            value = d <= 0 ? 0 : d >= 18446744073709551615.0 ? -1 : unchecked((long)(ulong)d);
        }
        else
        {
            value = d <= long.MinValue ? long.MinValue : d >= long.MaxValue ? long.MaxValue : (long)d;
        }

        return true;
    }
}
