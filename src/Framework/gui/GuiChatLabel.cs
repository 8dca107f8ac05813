using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A chat bubble's text for Lua: its width follows the text between a minimum and a maximum.</summary>
[LuaClass("cs.GuiChatLabel", Export = LuaExport.Marked)]
public class GuiChatLabel : GuiControl
{
    public int m_minWidth;
    public int m_maxWidth;
    private Label? m_text;
    private ContentSizeFitter? m_sizeFitter;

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

    [LuaMember]
    public int minWidth { get => m_minWidth; set => m_minWidth = value; }

    [LuaMember]
    public int maxWidth { get => m_maxWidth; set => m_maxWidth = value; }

    [LuaMember]
    public float preferredWidth => m_text?.PreferredWidth ?? 0;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_text = Node.GetComponent<Label>();
        m_sizeFitter = Node.GetComponent<ContentSizeFitter>();
        if (m_text != null && m_sizeFitter == null)
        {
            ChatBubbleWidth.SetBestFitForLanguage(m_text);
        }
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        m_text = null;
        m_sizeFitter = null;
    }

    [LuaMember]
    public void AjustSize()
    {
        ChatBubbleWidth.Fit fit = ChatBubbleWidth.Decide(preferredWidth, m_minWidth, m_maxWidth, m_sizeFitter);
        if (fit != ChatBubbleWidth.Fit.None)
        {
            ChatBubbleWidth.Apply(fit, m_sizeFitter!, m_text, m_minWidth, m_maxWidth);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiChatLabel)source;
        m_minWidth = s.m_minWidth;
        m_maxWidth = s.m_maxWidth;
    }
}
