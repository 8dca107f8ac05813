using System.Globalization;
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Strips the tags a label understands and records the style of every visible character: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb[aa]&gt; or a colour name, &lt;size=n&gt;, each closed by its end tag. Anything else that
/// looks like a tag, including an end tag with nothing open, stays as text. Buffers are reused.
/// </summary>
internal sealed class RichTextParser
{
    private char[] _chars = new char[64];
    private CharStyle[] _styles = new CharStyle[64];
    private readonly CharStyle[] _stack = new CharStyle[32];
    private readonly byte[] _stackKind = new byte[32];

    private const byte KindBold = 1, KindItalic = 2, KindColor = 3, KindSize = 4;

    public struct CharStyle
    {
        public int Size;
        public FontStyle Style;
        public Color32 Color;
        public bool HasColor;
    }

    public int Length { get; private set; }
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);
    public ReadOnlySpan<CharStyle> Styles => _styles.AsSpan(0, Length);

    public void Parse(ReadOnlySpan<char> text, int baseSize, FontStyle baseStyle, bool rich)
    {
        Length = 0;
        var current = new CharStyle { Size = baseSize, Style = baseStyle };
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text[i..].IndexOf('>');
                if (close > 1 && TryTag(text.Slice(i + 1, close - 1), ref current, ref depth))
                {
                    i += close;
                    continue;
                }
            }
            Append(c, current);
        }
    }

    private bool TryTag(ReadOnlySpan<char> tag, ref CharStyle current, ref int depth)
    {
        if (tag.Length >= 2 && tag[0] == '/')
        {
            byte kind = tag[1..] switch
            {
                "b" => KindBold,
                "i" => KindItalic,
                "color" => KindColor,
                "size" => KindSize,
                _ => 0,
            };
            // Only the innermost open tag of that kind can close.
            if (kind == 0 || depth == 0 || _stackKind[depth - 1] != kind)
            {
                return false;
            }

            depth--;
            current = _stack[depth];
            return true;
        }
        if (depth == _stack.Length)
        {
            return false;
        }

        var next = current;
        byte k;
        if (tag is "b")
        {
            next.Style |= FontStyle.Bold;
            k = KindBold;
        }
        else if (tag is "i")
        {
            next.Style |= FontStyle.Italic;
            k = KindItalic;
        }
        else if (tag.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var color))
            {
                return false;
            }

            next.Color = color;
            next.HasColor = true;
            k = KindColor;
        }
        else if (tag.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) || size <= 0)
            {
                return false;
            }

            next.Size = Math.Min(size, Font.MaxPixelSize);
            k = KindSize;
        }
        else
        {
            return false;
        }
        _stack[depth] = current;
        _stackKind[depth] = k;
        depth++;
        current = next;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or a common colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 3 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v3))
            {
                color = new Color32((byte)((v3 >> 8 & 0xF) * 17), (byte)((v3 >> 4 & 0xF) * 17), (byte)((v3 & 0xF) * 17));
                return true;
            }
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                if (hex.Length == 6)
                {
                    v = v << 8 | 0xFF;
                }

                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        Color32? named = s switch
        {
            "white" => new Color32(255, 255, 255),
            "black" => new Color32(0, 0, 0),
            "red" => new Color32(255, 0, 0),
            "green" => new Color32(0, 128, 0),
            "lime" => new Color32(0, 255, 0),
            "blue" => new Color32(0, 0, 255),
            "yellow" => new Color32(255, 255, 0),
            "cyan" => new Color32(0, 255, 255),
            "magenta" => new Color32(255, 0, 255),
            "orange" => new Color32(255, 165, 0),
            "grey" or "gray" => new Color32(128, 128, 128),
            _ => null,
        };
        if (named is null)
        {
            return false;
        }

        color = named.Value;
        return true;
    }

    private void Append(char c, in CharStyle style)
    {
        if (Length == _chars.Length)
        {
            Array.Resize(ref _chars, Length * 2);
            Array.Resize(ref _styles, Length * 2);
        }
        _chars[Length] = c;
        _styles[Length] = style;
        Length++;
    }
}
