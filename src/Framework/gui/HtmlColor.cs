using System.Globalization;
using Engine.Render;

namespace cs;

/// <summary>Colours written as scripts write them: "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColor
{
    public static bool TryParse(string? a_str, out Color a_color)
    {
        a_color = default;
        if (string.IsNullOrEmpty(a_str))
        {
            return false;
        }
        if (a_str[0] == '#')
        {
            ReadOnlySpan<char> hex = a_str.AsSpan(1);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }
            if (hex.Length == 6)
            {
                v = v << 8 | 0xFF;
            }
            a_color = new Color((v >> 24) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        Color? named = a_str.ToLowerInvariant() switch
        {
            "red" => new Color(1, 0, 0),
            "cyan" => new Color(0, 1, 1),
            "blue" => new Color(0, 0, 1),
            "darkblue" => new Color(0, 0, 0.627f),
            "lightblue" => new Color(0.678f, 0.847f, 0.902f),
            "purple" => new Color(0.502f, 0, 0.502f),
            "yellow" => new Color(1, 1, 0),
            "lime" => new Color(0, 1, 0),
            "fuchsia" or "magenta" => new Color(1, 0, 1),
            "white" => new Color(1, 1, 1),
            "silver" => new Color(0.753f, 0.753f, 0.753f),
            "grey" or "gray" => new Color(0.502f, 0.502f, 0.502f),
            "black" => new Color(0, 0, 0),
            "orange" => new Color(1, 0.647f, 0),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "maroon" => new Color(0.502f, 0, 0),
            "green" => new Color(0, 0.502f, 0),
            "olive" => new Color(0.502f, 0.502f, 0),
            "navy" => new Color(0, 0, 0.502f),
            "teal" => new Color(0, 0.502f, 0.502f),
            "aqua" => new Color(0, 1, 1),
            _ => null,
        };
        if (named is null)
        {
            return false;
        }
        a_color = named.Value;
        return true;
    }
}
