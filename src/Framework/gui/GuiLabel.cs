using Engine.Render;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A control over the engine's UI text: localised from its text key, best fit for English, colours.</summary>
[LuaClass("cs.GuiLabel", Export = LuaExport.Marked)]
public class GuiLabel : GuiControl
{
    private Label? m_text;

    [LuaMember]
    public string text
    {
        get => m_text?.Text ?? string.Empty;
        set
        {
            if (m_text != null)
            {
                m_text.Text = value ?? string.Empty;
            }
        }
    }

    public Label? NativeText => m_text;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_text = Node.GetComponent<Label>();
        if (m_text == null)
        {
            return true;
        }
        if (!string.IsNullOrEmpty(TextKey) && TR.HasKey(TextKey))
        {
            m_text.Text = TR.Value(TextKey);
        }
        if (Utility.GetCurlanaug() == "EN")
        {
            m_text.ResizeTextForBestFit = true;
            m_text.ResizeTextMinSize = 2;
            m_text.ResizeTextMaxSize = m_text.FontSize;
        }
        else
        {
            m_text.ResizeTextForBestFit = false;
        }
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        m_text = null;
    }

    [LuaMember]
    public void SetColor(float r, float g, float b, float a)
    {
        if (m_text != null)
        {
            m_text.Color = new Color(r, g, b, a);
        }
    }

    [LuaMember]
    public void SetColor(string a_color)
    {
        if (TryParse(a_color, out Color color))
        {
            SetColor(color.R, color.G, color.B, color.A);
        }
    }

    [LuaMember]
    public void SetEffectColor(float r, float g, float b, float a)
    {
        if (IsAlive && Node.GetComponent<Outline>() is { } effect)
        {
            effect.EffectColor = new Color(r, g, b, a);
        }
    }

    [LuaMember]
    public void SetEffectColor(string a_color)
    {
        if (TryParse(a_color, out Color color))
        {
            SetEffectColor(color.R, color.G, color.B, color.A);
        }
    }

    private static bool TryParse(string? a_color, out Color a_result) => HtmlColor.TryParse(a_color, out a_result);
}
