using Engine.Text;

namespace cs;

/// <summary>One character's record of the markup pre-pass, and the running state the tags change.</summary>
public sealed class RichTextInfo
{
    public char m_character = ' ';
    public bool characterValid;
    public GlyphInfo characterInfo;
    public bool characterInfoValid;
    public int m_nFontSize;
    public bool m_bFontSizeInited;
    public FontStyle m_fontStyle;
    public bool m_bFontStyleInited;
    public TextData? m_textData;
    public Font? fontData;
    public int line = -1;
    public object? colorData;
    public object? gradientData;
    public object? textureData;
    public object? delayData;
    public object? quadData;
    public List<string> ev = [];
    public float readTime = -1f;
    public int quadIndex = -1;

    public RichTextInfo()
    {
    }

    /// <summary>Records are never cloned field by field: this gives a record with default values.</summary>
    public RichTextInfo(RichTextInfo source)
    {
        CopyFrom(source);
    }

    public char character
    {
        get => m_character;
        set
        {
            m_character = value;
            characterValid = true;
        }
    }

    public int fontSize
    {
        get => m_bFontSizeInited ? m_nFontSize : m_textData?.fontSize ?? 0;
        set
        {
            m_nFontSize = value;
            m_bFontSizeInited = true;
        }
    }

    public FontStyle fontStyle
    {
        get => m_bFontStyleInited ? m_fontStyle : m_textData?.fontStyle ?? FontStyle.Normal;
        set
        {
            m_fontStyle = value;
            m_bFontStyleInited = true;
        }
    }

    public Font? font => fontData ?? m_textData?.font;

    public float width => characterInfoValid ? characterInfo.Advance : fontSize;
    public float minX => characterInfoValid ? characterInfo.MinX : 0f;
    public float maxX => characterInfoValid ? characterInfo.MaxX : fontSize;
    public float minY => characterInfoValid ? characterInfo.MinY : 0f;
    public float maxY => characterInfoValid ? characterInfo.MaxY : fontSize;

    public void ClearFontSize() => m_bFontSizeInited = false;

    /// <summary>Fetches the glyph at this record's size and style when the font has the character.</summary>
    public void RequestCharacter()
    {
        var f = font;
        int size = fontSize;
        if (!characterValid || f is null || size < Font.MinPixelSize || size > Font.MaxPixelSize)
        {
            return;
        }

        if (f.GetAtlas(size, fontStyle).TryGetGlyph(m_character, out var glyph))
        {
            characterInfo = glyph;
            characterInfoValid = true;
        }
    }

    public void CopyFrom(RichTextInfo source)
    {
    }

    /// <summary>Drops what belongs to one character only, once that character is passed.</summary>
    internal void ResetPerCharacter()
    {
        delayData = null;
        quadData = null;
        ev.Clear();
        readTime = -1f;
        quadIndex = -1;
    }

    internal void ClearColor()
    {
        colorData = null;
        gradientData = null;
        textureData = null;
    }
}
