using System.Numerics;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A plain engine scroll area for Lua, without virtualisation: its positions and a scroll callback.</summary>
[LuaClass("cs.GuiScrollViewOriginal", Export = LuaExport.Marked)]
public class GuiScrollViewOriginal : GuiControl
{
    [LuaMember]
    public ScrollRect? m_scrollRect;
    private LuaFunction? m_onValueChanged;
    private Action<Vector2>? m_valueRelay;

    [LuaMember]
    public ScrollRect? scollRect => m_scrollRect;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_scrollRect = Node.GetComponent<ScrollRect>();
        if (m_scrollRect == null)
        {
            Logger.Error("GuiScrollViewOriginal加载失败！{0}", Node.Name);
            return false;
        }
        m_valueRelay ??= OnScrollValueChanged;
        m_scrollRect.OnValueChanged.AddListener(m_valueRelay);
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        if (m_scrollRect != null && m_valueRelay != null)
        {
            m_scrollRect.OnValueChanged.RemoveListener(m_valueRelay);
        }
        LuaSlot.Dispose(ref m_onValueChanged);
    }

    private void OnScrollValueChanged(Vector2 a_value)
    {
        if (m_onValueChanged is { IsAlive: true } callback)
        {
            callback.Call(a_value.X, a_value.Y);
        }
    }

    [LuaMember]
    public float horizontalNormalizedPosition
    {
        get => m_scrollRect?.HorizontalNormalizedPosition ?? 0;
        set
        {
            if (m_scrollRect != null)
            {
                m_scrollRect.HorizontalNormalizedPosition = value;
            }
        }
    }

    [LuaMember]
    public float verticalNormalizedPosition
    {
        get => m_scrollRect?.VerticalNormalizedPosition ?? 0;
        set
        {
            if (m_scrollRect != null)
            {
                m_scrollRect.VerticalNormalizedPosition = value;
            }
        }
    }

    [LuaMember]
    public void SetOnValueChanged(LuaFunction? a_func) => LuaSlot.Replace(ref m_onValueChanged, a_func);

    [LuaMember]
    public void RemoveOnValueChanged() => LuaSlot.Dispose(ref m_onValueChanged);
}
