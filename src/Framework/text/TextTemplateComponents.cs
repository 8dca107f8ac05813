using Engine.Content;

namespace cs;

/// <summary>
/// Makes <see cref="TextGraphic"/> readable from templates, under its type name, with the same field names as the
/// engine's label (camel case; enums by name or number; the font as {"$ref": …} or a name) plus "wordSpacing".
/// Sizes are clamped as after any deserialisation: font size 0…300, minimum 0…size, maximum size…300.
/// </summary>
public static class TextTemplateComponents
{
    private static int ms_registered;

    /// <summary>Once per process; later calls do nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref ms_registered, 1) == 1)
        {
            return;
        }

        TemplateComponents.Register<TextGraphic>(Read);
    }

    private static void Read(TextGraphic c, TemplateFields f)
    {
        c.Color = f.GetColor("color", c.Color);
        c.RaycastTarget = f.GetBool("raycastTarget", c.RaycastTarget);
        var d = c.textData.Clone();
        d.font = f.GetFont("font") ?? d.font;
        d.fontSize = f.GetInt("fontSize", d.fontSize);
        d.fontStyle = f.GetEnum("fontStyle", d.fontStyle);
        d.alignment = f.GetEnum("alignment", d.alignment);
        d.alignByGeometry = f.GetBool("alignByGeometry", d.alignByGeometry);
        d.richText = f.GetBool("supportRichText", d.richText);
        d.horizontalOverflow = f.GetEnum("horizontalOverflow", d.horizontalOverflow);
        d.verticalOverflow = f.GetEnum("verticalOverflow", d.verticalOverflow);
        d.lineSpacing = f.GetFloat("lineSpacing", d.lineSpacing);
        d.wordSpacing = f.GetFloat("wordSpacing", d.wordSpacing);
        d.bestFit = f.GetBool("resizeTextForBestFit", d.bestFit);
        d.minSize = f.GetInt("resizeTextMinSize", d.minSize);
        d.maxSize = f.GetInt("resizeTextMaxSize", d.maxSize);
        d.OnAfterDeserialize();
        c.textData = d;
        c.text = f.GetString("text", c.text) ?? "";
    }
}
