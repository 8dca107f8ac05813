using Engine.Text;
using Engine.UI;

namespace cs;

/// <summary>The settings a text graphic lays its string out with; templates edit them.</summary>
[Serializable]
public sealed class TextData
{
    public const int MaxFontSize = 300;

    public Font? m_Font;
    public int m_FontSize = 14;
    public FontStyle m_FontStyle = FontStyle.Normal;
    public bool m_BestFit;
    public int m_MinSize = 10;
    public int m_MaxSize = 40;
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;
    public bool m_AlignByGeometry;
    public bool m_RichText = true;
    public HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    public float m_LineSpacing = 1f;
    public float m_fWordSpacing;

    /// <summary>A fresh instance each time, so nobody edits a shared default.</summary>
    public static TextData defaultTextData => new();

    public Font? font { get => m_Font; set => m_Font = value; }
    public int fontSize { get => m_FontSize; set => m_FontSize = value; }
    public FontStyle fontStyle { get => m_FontStyle; set => m_FontStyle = value; }
    public bool bestFit { get => m_BestFit; set => m_BestFit = value; }
    public int minSize { get => m_MinSize; set => m_MinSize = value; }
    public int maxSize { get => m_MaxSize; set => m_MaxSize = value; }
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool alignByGeometry { get => m_AlignByGeometry; set => m_AlignByGeometry = value; }
    public bool richText { get => m_RichText; set => m_RichText = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => m_HorizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => m_VerticalOverflow = value; }
    public float lineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }
    public float wordSpacing { get => m_fWordSpacing; set => m_fWordSpacing = value; }

    public TextData Clone() => (TextData)MemberwiseClone();

    /// <summary>Brings deserialised sizes into range: size 0..300, min 0..size, max size..300.</summary>
    public void OnAfterDeserialize()
    {
        m_FontSize = Math.Clamp(m_FontSize, 0, MaxFontSize);
        m_MinSize = Math.Clamp(m_MinSize, 0, m_FontSize);
        m_MaxSize = Math.Clamp(m_MaxSize, m_FontSize, MaxFontSize);
    }
}
