namespace Engine.Text;

/// <summary>Synthesised styles: CJK fallback faces rarely ship bold or italic cuts, so every face gets both the same way.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
