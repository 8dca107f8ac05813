using System.Numerics;
using Engine.Scene;
using Engine.UI;
using LuaBridge;
using Scripts.UI;

namespace cs;

/// <summary>
/// A recycling list for Lua: the <see cref="ComUIListScript"/> on the same node lays the elements out, and every
/// element is a sub-window (type Node) that Lua fills when the list reports it visible with its index.
/// </summary>
[LuaClass("cs.GuiScrollView", Export = LuaExport.Marked)]
public class GuiScrollView : GuiControl
{
    private ComUIListScript? m_scrollList;
    private LuaFunction? m_listener;
    private LuaFunction? m_selectListener;
    private LuaFunction? m_onItemBeginDrag;
    private LuaFunction? m_onItemEndDrag;
    private LuaFunction? m_onParentBeginDrag;
    private LuaFunction? m_onParentEndDrag;
    private LuaFunction? m_onValueChanged;
    private LuaFunction? m_onCarousel;
    private Action<Vector2>? m_valueRelay;

    public ComUIListScript? ScrollList => m_scrollList;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_scrollList = Node.GetComponent<ComUIListScript>();
        if (m_scrollList == null)
        {
            Logger.Error("GuiScrollView加载失败！{0}", Node.Name);
            return false;
        }
        // The first layout, with the template's amount, reports nothing to Lua yet.
        m_scrollList.Initialize();
        m_scrollList.onItemVisiable = OnItemVisible;
        m_scrollList.onItemSelected = OnItemSelected;
        m_scrollList.OnItemBeginDrag = OnItemBeginDragRelay;
        m_scrollList.OnItemEndDrag = OnItemEndDragRelay;
        m_scrollList.OnParentBeginDrag = OnParentBeginDragRelay;
        m_scrollList.OnParentEndDrag = OnParentEndDragRelay;
        m_scrollList.OnCarousel = OnCarouselRelay;
        if (m_scrollList.m_scrollRect != null)
        {
            m_valueRelay ??= OnScrollValueChanged;
            m_scrollList.m_scrollRect.OnValueChanged.AddListener(m_valueRelay);
        }
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        if (m_scrollList?.m_scrollRect != null && m_valueRelay != null)
        {
            m_scrollList.m_scrollRect.OnValueChanged.RemoveListener(m_valueRelay);
        }
        LuaSlot.Dispose(ref m_listener);
        LuaSlot.Dispose(ref m_selectListener);
        LuaSlot.Dispose(ref m_onItemBeginDrag);
        LuaSlot.Dispose(ref m_onItemEndDrag);
        LuaSlot.Dispose(ref m_onParentBeginDrag);
        LuaSlot.Dispose(ref m_onParentEndDrag);
        LuaSlot.Dispose(ref m_onValueChanged);
        LuaSlot.Dispose(ref m_onCarousel);
    }

    public override void Tick(float a_fElapsed)
    {
        base.Tick(a_fElapsed);
        m_scrollList?.Tick(a_fElapsed);
    }

    /// <summary>
    /// The element's window is initialised the first time it is reported (a Node window of this window's scene) and
    /// shown, since initialising hides a window; Lua then fills it.
    /// </summary>
    private void OnItemVisible(ComUIListElementScript a_element)
    {
        GuiObject? window = ElementWindow(a_element);
        if (window != null && m_listener is { IsAlive: true } listener)
        {
            listener.Call(window, a_element.m_index, userDataInt);
        }
    }

    private GuiObject? ElementWindow(ComUIListElementScript a_element)
    {
        GuiObject? window = a_element.Node.GetComponent<GuiObject>();
        if (window == null)
        {
            return null;
        }
        if (window.State == EGuiState.Invalid)
        {
            window.Initialize(Owner?.OwnerScene, string.Empty, EGuiObjectType.Node, false);
            window.Show(false, null);
            window.SetSortingOrder(GetSortingOrder());
        }
        return window;
    }

    private void OnItemSelected(ComUIListElementScript a_element) => Call(m_selectListener, a_element.m_index);

    private void OnItemBeginDragRelay(ComUIListElementScript a_element) => Call(m_onItemBeginDrag, a_element.m_index);

    private void OnItemEndDragRelay(ComUIListElementScript a_element) => Call(m_onItemEndDrag, a_element.m_index);

    private void OnParentBeginDragRelay() => Call(m_onParentBeginDrag);

    private void OnParentEndDragRelay() => Call(m_onParentEndDrag);

    private void OnCarouselRelay(int a_page) => Call(m_onCarousel, a_page);

    private void OnScrollValueChanged(Vector2 a_value) => Call(m_onValueChanged);

    private static void Call(LuaFunction? a_func)
    {
        if (a_func is { IsAlive: true })
        {
            a_func.Call();
        }
    }

    private static void Call(LuaFunction? a_func, int a_value)
    {
        if (a_func is { IsAlive: true })
        {
            a_func.Call(a_value);
        }
    }

    // ---------------------------------------------------------------- Lua

    [LuaMember]
    public void SetCount(int a_nCount) => m_scrollList?.SetElementAmount(a_nCount);

    [LuaMember]
    public void AddListener(LuaFunction? a_func) => LuaSlot.Replace(ref m_listener, a_func);

    [LuaMember]
    public void RemoveListener() => LuaSlot.Dispose(ref m_listener);

    [LuaMember]
    public void AddSelectListener(LuaFunction? a_func) => LuaSlot.Replace(ref m_selectListener, a_func);

    [LuaMember]
    public void RemoveSelectListener() => LuaSlot.Dispose(ref m_selectListener);

    [LuaMember]
    public void SetItemBeginDragCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_onItemBeginDrag, a_func);

    [LuaMember]
    public void SetItemEndDragCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_onItemEndDrag, a_func);

    [LuaMember]
    public void SetParentBeginDragCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_onParentBeginDrag, a_func);

    [LuaMember]
    public void SetParentEndDragCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_onParentEndDrag, a_func);

    [LuaMember]
    public void SetOnValueChanged(LuaFunction? a_func) => LuaSlot.Replace(ref m_onValueChanged, a_func);

    [LuaMember]
    public void RemoveOnValueChanged() => LuaSlot.Dispose(ref m_onValueChanged);

    [LuaMember]
    public LuaFunction? onCarousel
    {
        get => m_onCarousel;
        set => LuaSlot.Replace(ref m_onCarousel, value);
    }

    [LuaMember]
    public void SetParentScrollView(GuiScrollView? parent, int a_index, int a_num)
    {
        if (m_scrollList == null)
        {
            return;
        }
        m_scrollList.m_parentScrollRect = parent?.m_scrollList?.m_scrollRect;
        m_scrollList.m_index = a_index;
        m_scrollList.m_pageNum = a_num;
    }

    [LuaMember]
    public void ToNextPage(int a_index) => m_scrollList?.ToNextPage(a_index);

    [LuaMember]
    public void ToLastPage(int a_index) => m_scrollList?.ToLastPage(a_index);

    [LuaMember]
    public void SetSrollAreaSize(float x, float y) => m_scrollList?.SetSrollAreaSize(x, y);

    [LuaMember]
    public void MoveElementInScrollArea(int a_index, float a_fNormalizedOffset, bool a_bMoveImmediately) =>
        m_scrollList?.MoveElementInScrollArea(a_index, a_fNormalizedOffset, a_bMoveImmediately);

    [LuaMember]
    public void SetScrollContent(int nWidth, int nHeight) => m_scrollList?.SetContentSize(new Vector2(nWidth, nHeight));

    [LuaMember]
    public void SetScrollPosition(int nIndex, float fWidth, float fHeight) => m_scrollList?.SetScrollPosition(nIndex, new Vector2(fWidth, fHeight));

    [LuaMember]
    public int GetSelectedIndex() => m_scrollList?.GetSelectedIndex() ?? -1;

    [LuaMember]
    public void SelectElement(int a_index) => m_scrollList?.SelectElement(a_index, true);

    [LuaMember]
    public stRect GetElementRect(int a_index) => m_scrollList?.GetElementRect(a_index) ?? default;

    [LuaMember]
    public void AutoScroll2Bottom() => m_scrollList?.AutoScroll2Bottom();

    [LuaMember]
    public GuiObject? GetElemenetByIndex(int a_index) =>
        m_scrollList?.GetElemenet(a_index) is { } element ? element.Node.GetComponent<GuiObject>() : null;

    [LuaMember]
    public void SetRollEnable(bool a_enable) => m_scrollList?.SetRollEnable(a_enable);

    [LuaMember]
    public void RefreshVisibleElement() => m_scrollList?.RefreshVisibleElement();

    [LuaMember]
    public void RefreshVisibleElementSiblingIndex() => m_scrollList?.RefreshVisibleElementSiblingIndex();

    [LuaMember]
    public float verticalNormalizedPosition
    {
        get => scollRect?.VerticalNormalizedPosition ?? 0;
        set
        {
            if (scollRect != null)
            {
                scollRect.VerticalNormalizedPosition = value;
            }
        }
    }

    [LuaMember]
    public float horizontalNormalizedPosition
    {
        get => scollRect?.HorizontalNormalizedPosition ?? 0;
        set
        {
            if (scollRect != null)
            {
                scollRect.HorizontalNormalizedPosition = value;
            }
        }
    }

    [LuaMember]
    public float velocityX
    {
        get => scollRect?.Velocity.X ?? 0;
        set
        {
            if (scollRect != null)
            {
                scollRect.Velocity = scollRect.Velocity with { X = value };
            }
        }
    }

    [LuaMember]
    public float velocityY
    {
        get => scollRect?.Velocity.Y ?? 0;
        set
        {
            if (scollRect != null)
            {
                scollRect.Velocity = scollRect.Velocity with { Y = value };
            }
        }
    }

    [LuaMember]
    public ScrollRect? scollRect => m_scrollList?.m_scrollRect;

    [LuaMember]
    public Vector2 contentSize => m_scrollList?.contentSize ?? Vector2.Zero;

    /// <summary>Elements that have an instance now (for tests and the debug overlay).</summary>
    public int VisibleElementCount => m_scrollList?.m_elementScripts.Count ?? 0;
}
