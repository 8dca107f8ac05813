namespace Engine.Text;

/// <summary>
/// How a string is laid out. Sizes are pixels of the font's atlas; <paramref name="MaxWidth"/> 0 means no
/// wrapping. Compare two settings to know whether a layout is still valid.
/// </summary>
public readonly record struct TextSettings(
    Font Font,
    int PixelSize,
    HorizontalAlignment Alignment = HorizontalAlignment.Left,
    float MaxWidth = 0f,
    FontStyle Style = FontStyle.Normal,
    VerticalAlignment VerticalAlignment = VerticalAlignment.Top,
    float LineSpacing = 1f,
    bool Kerning = true);
