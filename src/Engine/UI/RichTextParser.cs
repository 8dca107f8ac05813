using System.Globalization;
using Engine.Render;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Strips the tags a label understands and records the style of every visible character: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb[aa]&gt; or a colour name, &lt;size=n&gt;, each closed by its end tag, and the self-closing
/// &lt;quad … /&gt;, which stands for one empty cell of the font size (its "size=" attribute overrides that) times
/// its "width=" ratio (1 without), for a picture laid over the text. Anything else that looks like a tag,
/// including an end tag with nothing open, stays as text. Every character remembers where it came from in the
/// source text. Buffers are reused, and the walk is linear however many '&lt;' the text holds.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>The character that stands for a picture cell in <see cref="Chars"/>.</summary>
    public const char QuadChar = '\uFFFC';

    private char[] _chars = new char[64];
    private CharStyle[] _styles = new CharStyle[64];
    private int[] _source = new int[64];
    private readonly CharStyle[] _stack = new CharStyle[32];
    private readonly byte[] _stackKind = new byte[32];

    private const byte KindBold = 1, KindItalic = 2, KindColor = 3, KindSize = 4;

    public struct CharStyle
    {
        public int Size;
        public FontStyle Style;
        public Color32 Color;
        public bool HasColor;
        /// <summary>For a picture cell, its width over its size; 0 for a character.</summary>
        public float QuadWidth;
    }

    public int Length { get; private set; }
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);
    public ReadOnlySpan<CharStyle> Styles => _styles.AsSpan(0, Length);
    /// <summary>For each character, its index in the parsed source text (ascending).</summary>
    public ReadOnlySpan<int> SourceIndices => _source.AsSpan(0, Length);

    public void Parse(ReadOnlySpan<char> text, int baseSize, FontStyle baseStyle, bool rich)
    {
        Length = 0;
        var current = new CharStyle { Size = baseSize, Style = baseStyle };
        int depth = 0;
        // The first '>' at or after the current '<': found once, reused until passed, so the walk stays linear.
        int nextClose = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                if (nextClose < i)
                {
                    int found = text[i..].IndexOf('>');
                    nextClose = found < 0 ? int.MaxValue : i + found;
                }
                int close = nextClose == int.MaxValue ? -1 : nextClose - i;
                if (close > 1)
                {
                    var tag = text.Slice(i + 1, close - 1);
                    if (TryQuad(tag, current, out var quad))
                    {
                        Append(QuadChar, quad, i);
                        i += close;
                        continue;
                    }
                    if (TryTag(tag, ref current, ref depth))
                    {
                        i += close;
                        continue;
                    }
                }
            }
            Append(c, current, i);
        }
    }

    /// <summary>"quad …/" with optional "size=n" and "width=r" among its attributes.</summary>
    private static bool TryQuad(ReadOnlySpan<char> tag, in CharStyle current, out CharStyle quad)
    {
        quad = current;
        if (!tag.StartsWith("quad") || tag[^1] != '/' || tag.Length > 4 && tag[4] != ' ' && tag[4] != '/')
        {
            return false;
        }
        quad.QuadWidth = 1f;
        if (Attribute(tag, " width=") is { IsEmpty: false } width
            && float.TryParse(width, NumberStyles.Float, CultureInfo.InvariantCulture, out float ratio) && ratio > 0f && float.IsFinite(ratio))
        {
            quad.QuadWidth = MathF.Min(ratio, 100f);
        }
        if (Attribute(tag, " size=") is { IsEmpty: false } size
            && int.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pixels) && pixels > 0)
        {
            quad.Size = Math.Min(pixels, Font.MaxPixelSize);
        }
        return true;
    }

    private static ReadOnlySpan<char> Attribute(ReadOnlySpan<char> tag, string name)
    {
        int at = tag.IndexOf(name);
        if (at < 0)
        {
            return default;
        }
        var value = tag[(at + name.Length)..];
        int end = value.IndexOfAny(' ', '/');
        return Unquote(end < 0 ? value : value[..end]);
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

    private void Append(char c, in CharStyle style, int source)
    {
        if (Length == _chars.Length)
        {
            Array.Resize(ref _chars, Length * 2);
            Array.Resize(ref _styles, Length * 2);
            Array.Resize(ref _source, Length * 2);
        }
        _chars[Length] = c;
        _styles[Length] = style;
        _source[Length] = source;
        Length++;
    }
}
