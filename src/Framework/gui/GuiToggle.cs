using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A control over the engine toggle; a click reaches Lua after the toggle changed its own state.</summary>
[LuaClass("cs.GuiToggle", Export = LuaExport.Marked)]
public class GuiToggle : GuiControl, IPointerClickHandler
{
    private LuaFunction? m_listener;
    private Toggle? m_tg;

    [LuaMember]
    public LuaFunction? OnClick
    {
        get => m_listener;
        set => LuaSlot.Replace(ref m_listener, value);
    }

    [LuaMember]
    public bool IsOn
    {
        get => m_tg != null && m_tg.IsOn;
        set
        {
            if (m_tg != null)
            {
                m_tg.IsOn = value;
            }
        }
    }

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_tg = Node.GetComponent<Toggle>();
        return m_tg != null;
    }

    public override void Clear()
    {
        base.Clear();
        LuaSlot.Dispose(ref m_listener);
        m_tg = null;
    }

    [LuaMember]
    public void OnPointerClick(PointerEventData? e)
    {
        if (m_listener is { IsAlive: true } listener)
        {
            listener.Call(this);
        }
    }
}
