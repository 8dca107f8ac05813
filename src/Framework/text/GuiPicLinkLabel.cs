using System.Numerics;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A picture-and-link text for Lua: its text, a click callback with the link's data, and the bubble width rule.</summary>
[LuaClass("cs.GuiPicLinkLabel", Export = LuaExport.Marked)]
public class GuiPicLinkLabel : GuiControl
{
    public int m_minWidth;
    public int m_maxWidth;
    private TextPicLink? m_text;
    private LuaFunction? m_onClick;
    private ContentSizeFitter? m_sizeFitter;
    private Action<string>? m_clickRelay;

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

    /// <summary>Called with the clicked link's data string.</summary>
    [LuaMember]
    public LuaFunction? OnClick { set => LuaSlot.Replace(ref m_onClick, value); }

    public TextPicLink? NativeText => m_text;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_text = Node.GetComponent<TextPicLink>();
        m_sizeFitter = Node.GetComponent<ContentSizeFitter>();
        if (m_text == null)
        {
            return true;
        }
        if (m_sizeFitter == null)
        {
            ChatBubbleWidth.SetBestFitForLanguage(m_text);
        }
        m_clickRelay ??= OnLinkClicked;
        m_text.onHrefClick.AddListener(m_clickRelay);
        return true;
    }

    private void OnLinkClicked(string a_data)
    {
        if (m_onClick is { IsAlive: true } callback)
        {
            callback.Call(a_data);
        }
    }

    [LuaMember]
    public void AddListener(Action<string> a_action) => m_text?.onHrefClick.AddListener(a_action);

    [LuaMember]
    public void RemoveListener(Action<string> a_action) => m_text?.onHrefClick.RemoveListener(a_action);

    [LuaMember]
    public void AjustSize()
    {
        ChatBubbleWidth.Fit fit = ChatBubbleWidth.Decide(preferredWidth, m_minWidth, m_maxWidth, m_sizeFitter);
        if (fit != ChatBubbleWidth.Fit.None)
        {
            ChatBubbleWidth.Apply(fit, m_sizeFitter!, m_text, m_minWidth, m_maxWidth);
        }
    }

    /// <summary>
    /// The middle of link <paramref name="a_index"/>'s first box in the UI root's space (as
    /// <see cref="GuiControl.GetScreenPosition"/> gives a control's), once the text has been drawn; false before.
    /// </summary>
    [LuaMember]
    public bool TryGetLinkPosition(int a_index, out Vector3 a_position)
    {
        a_position = Vector3.Zero;
        if (m_text == null || a_index < 0 || a_index >= m_text.HrefInfos.Count || m_text.HrefInfos[a_index].boxes.Count == 0)
        {
            return false;
        }
        Engine.Render.Rect box = m_text.HrefInfos[a_index].boxes[0];
        Vector3 world = m_text.Node.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));
        Node? root = GuiManager.Get().UIRoot;
        a_position = root == null ? world : root.InverseTransformPoint(world);
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        m_text?.onHrefClick.RemoveAllListeners();
        LuaSlot.Dispose(ref m_onClick);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiPicLinkLabel)source;
        m_minWidth = s.m_minWidth;
        m_maxWidth = s.m_maxWidth;
    }
}
