using System.Numerics;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>
/// A chat panel for Lua: a growing list of message bubbles of their own heights (the <see cref="ChatSRIA"/> on the
/// same node), where Lua fills each visible item's window in <see cref="OnVisible"/> and one bubble at a time may
/// be expanded.
/// </summary>
[LuaClass("cs.GuiChatScrollView", Export = LuaExport.Marked)]
public class GuiChatScrollView : GuiControl, IBeginDragHandler, IEndDragHandler
{
    public int m_preValue;
    private ChatSRIA? m_chatSRIA;
    private ScrollRect? m_scrollRect;
    private LuaFunction? m_onValueChanged;
    private LuaFunction? m_onVisible;
    private LuaFunction? m_onItemBeginDrag;
    private LuaFunction? m_onItemEndDrag;
    private Action<Vector2>? m_valueRelay;

    public ChatSRIA? Adapter => m_chatSRIA;

    [LuaMember]
    public ScrollRect? scollRect => m_scrollRect;

    [LuaMember]
    public Node? content => m_scrollRect?.Content?.Node;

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
    public int itemsCount => m_chatSRIA?.GetItemsCount() ?? 0;

    [LuaMember]
    public int PreValue { get => m_preValue; set => m_preValue = value; }

    [LuaMember]
    public LuaFunction? OnValueChanged { get => m_onValueChanged; set => LuaSlot.Replace(ref m_onValueChanged, value); }

    [LuaMember]
    public LuaFunction? OnItemBeginDrag { get => m_onItemBeginDrag; set => LuaSlot.Replace(ref m_onItemBeginDrag, value); }

    [LuaMember]
    public LuaFunction? OnItemEndDrag { get => m_onItemEndDrag; set => LuaSlot.Replace(ref m_onItemEndDrag, value); }

    /// <summary>Called with (item window, index) for every item that gets a view; the adapter holds the same reference.</summary>
    [LuaMember]
    public LuaFunction? OnVisible
    {
        get => m_onVisible;
        set
        {
            if (m_chatSRIA != null)
            {
                m_chatSRIA.OnVisible = value;
                m_onVisible = value;
            }
            else
            {
                LuaSlot.Replace(ref m_onVisible, value);
            }
        }
    }

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_scrollRect = Node.GetComponent<ScrollRect>();
        if (m_scrollRect != null)
        {
            m_valueRelay ??= OnScrollValueChanged;
            m_scrollRect.OnValueChanged.AddListener(m_valueRelay);
        }
        m_chatSRIA = Node.GetComponent<ChatSRIA>();
        if (m_chatSRIA == null)
        {
            Logger.Error("GuiChatScrollView加载失败！");
            return false;
        }
        m_chatSRIA.OwnerWindow = Owner;
        m_chatSRIA.Parameters.ScrollRect ??= m_scrollRect;
        m_chatSRIA.Init();
        if (m_preValue <= 0)
        {
            m_preValue = 5;
        }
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
        LuaSlot.Dispose(ref m_onItemBeginDrag);
        LuaSlot.Dispose(ref m_onItemEndDrag);
        if (m_chatSRIA != null)
        {
            m_chatSRIA.OnVisible = null;
            m_onVisible = null;
        }
        else
        {
            LuaSlot.Dispose(ref m_onVisible);
        }
    }

    public override void Tick(float a_fElapsed)
    {
        base.Tick(a_fElapsed);
        m_chatSRIA?.TickVisibleWindows(a_fElapsed);
    }

    private void OnScrollValueChanged(Vector2 a_value)
    {
        if (m_onValueChanged is { IsAlive: true } callback)
        {
            callback.Call(a_value.X, a_value.Y);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // The scroll area on this node gets the event from the input already.
        if (m_scrollRect != null && !ReferenceEquals(m_scrollRect.Node, Node))
        {
            m_scrollRect.OnBeginDrag(e);
        }
        if (m_onItemBeginDrag is { IsAlive: true } callback)
        {
            callback.Call();
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (m_scrollRect != null && !ReferenceEquals(m_scrollRect.Node, Node))
        {
            m_scrollRect.OnEndDrag(e);
        }
        if (m_onItemEndDrag is { IsAlive: true } callback)
        {
            callback.Call();
        }
    }

    // ---------------------------------------------------------------- Lua

    [LuaMember]
    public void ScrollTo(int itemIndex, float normalizedOffsetFromViewportStart, float normalizedPositionOfItemPivotToUse) =>
        m_chatSRIA?.ScrollTo(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);

    /// <summary><paramref name="onProgress"/> gets the progress (0 to 1) and stops the animation by returning false.</summary>
    [LuaMember]
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart, float normalizedPositionOfItemPivotToUse,
        Func<float, bool>? onProgress, bool overrideCurrentScrollingAnimation) =>
        m_chatSRIA != null && m_chatSRIA.SmoothScrollTo(itemIndex, duration, normalizedOffsetFromViewportStart,
            normalizedPositionOfItemPivotToUse, onProgress, overrideCurrentScrollingAnimation);

    [LuaMember]
    public void SetSrollContentLocalPosition(float x, float y)
    {
        if (content is { } node)
        {
            node.LocalPosition = new Vector3(x, y, 0);
        }
    }

    [LuaMember]
    public void UpdateExpandFactor(int a_index, float a_fFactor) => m_chatSRIA?.UpdateExpandFactor(a_index, a_fFactor);

    [LuaMember]
    public void ClearAllData() => m_chatSRIA?.ClearAllData();

    [LuaMember]
    public void RemoveAllItems() => m_chatSRIA?.RemoveAllItems();

    [LuaMember]
    public void RemoveItem(bool fromEnd) => m_chatSRIA?.RemoveItem(fromEnd);

    [LuaMember]
    public void AddItem(bool b_atEnd) => m_chatSRIA?.AddItem(b_atEnd);

    [LuaMember]
    public void SetCount(int a_nAmount) => m_chatSRIA?.SetCount(a_nAmount);

    [LuaMember]
    public void UpdateAllItem(int a_nAmount) => m_chatSRIA?.UpdateAllItem(a_nAmount);

    [LuaMember]
    public void UpdateItem(int a_index) => m_chatSRIA?.UpdateItem(a_index);

    [LuaMember]
    public void SetItemExpanded(int index) => m_chatSRIA?.SetItemExpanded(index);

    [LuaMember]
    public GuiObject? GetElemenetByIndex(int index) => m_chatSRIA?.GetElemenetByIndex(index);

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        m_preValue = ((GuiChatScrollView)source).m_preValue;
    }
}
