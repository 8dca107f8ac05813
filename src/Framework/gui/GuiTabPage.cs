using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// A row or column of tab elements drawn by Lua: for each element the draw callback picks a template from the
/// active set (selected look) or the deactive set (normal look) and the button that selects it. Keeps one
/// selected element, or several with <see cref="m_bMultiSelect"/>, and reports each change with the lists of
/// unselected and newly selected indices. Element records and template instances are pooled for the page's life.
/// </summary>
[LuaClass("cs.GuiTabPage", Export = LuaExport.Marked)]
public class GuiTabPage : GuiControl
{
    public enum ELayout
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>One tab of the current setup; Lua decides in the draw callback how it looks.</summary>
    [LuaClass("cs.GuiTabPage.Element", Export = LuaExport.Marked)]
    public class Element
    {
        public int m_nLogicIndex = -1;
        public bool m_bSelected;
        public GuiTabPage? m_owner;
        public ElementUI? m_elementUI;
        public GuiButton? m_btn;
        private Action? m_onClick;

        [LuaMember]
        public int LogicIndex => m_nLogicIndex;

        [LuaMember]
        public bool IsSelect => m_bSelected;

        [LuaMember]
        public GuiObject? Obj => m_elementUI?.m_guiObject;

        /// <summary>Gives the element the template <paramref name="a_nTemplateIdx"/> of one set and the button that selects it.</summary>
        [LuaMember]
        public void Initialize(bool a_bActiveTemplate, int a_nTemplateIdx, int a_nSelectGuiButtonID)
        {
            if (m_owner == null)
            {
                return;
            }
            if (m_elementUI == null || m_elementUI.m_nTemplateIdx != a_nTemplateIdx || m_elementUI.m_bActiveTemplate != a_bActiveTemplate)
            {
                m_owner.ReleaseElementUI(this);
                m_elementUI = m_owner.AcquireElementUI(a_bActiveTemplate, a_nTemplateIdx);
            }
            // A record reused by a new setup may come with an instance placed for another index.
            if (m_elementUI?.m_guiObject is { IsAlive: true } window && m_owner.m_objElementRoot != null && m_nLogicIndex >= 0)
            {
                window.Node.SiblingIndex = m_nLogicIndex;
            }
            if (m_btn != null && m_onClick != null)
            {
                m_btn.RemoveListener(m_onClick);
            }
            m_btn = null;
            if (a_nSelectGuiButtonID > 0 && m_elementUI?.m_guiObject?.GetControl(a_nSelectGuiButtonID) is GuiButton button)
            {
                m_onClick ??= OnSelectClicked;
                button.AddListener(m_onClick);
                m_btn = button;
            }
        }

        private void OnSelectClicked()
        {
            if (m_owner != null && m_nLogicIndex >= 0)
            {
                m_owner.SelectElement(m_nLogicIndex);
            }
        }

        internal void DetachButton()
        {
            if (m_btn != null && m_onClick != null)
            {
                m_btn.RemoveListener(m_onClick);
            }
            m_btn = null;
        }
    }

    /// <summary>An instance of one template of one set, with its window.</summary>
    public class ElementUI
    {
        public int m_nTemplateIdx = -1;
        public bool m_bActiveTemplate;
        public GuiObject? m_guiObject;

        public int TemplateIdx => m_nTemplateIdx;

        public bool IsTemplateActive => m_bActiveTemplate;

        public GuiObject? Obj => m_guiObject;
    }

    public ELayout m_eLayoutType;
    public Node? m_objElementRoot;
    public List<Node> m_listObjActiveTemplates = new();
    public List<Node> m_listObjDeactiveTemplates = new();
    public bool m_bMultiSelect;
    private LuaFunction? m_elementVisibleCallback;
    private LuaFunction? m_elementSelectChangedCallback;
    private readonly List<int> m_arrSelectIdxs = new();
    private readonly List<Element> m_listUsingElements = new();
    private readonly Stack<Element> m_listUnusedElements = new();
    private readonly List<ElementUI> m_listUnusedElementUIs = new();
    private readonly List<int> m_arrTempUnselectIdxs = new(10);
    private readonly List<int> m_arrTempSelectIdxs = new(10);

    [LuaMember]
    public ELayout LayoutType { get => m_eLayoutType; set => m_eLayoutType = value; }

    [LuaMember]
    public int SelectIndex => m_arrSelectIdxs.Count > 0 ? m_arrSelectIdxs[0] : -1;

    [LuaMember]
    public List<int> SelectIndexs => m_arrSelectIdxs;

    /// <summary>Template instances waiting in the pool (for tests).</summary>
    public int PooledElementUICount => m_listUnusedElementUIs.Count;

    [LuaMember]
    public void SetElementVisibleCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_elementVisibleCallback, a_func);

    [LuaMember]
    public void SetElementSelectChangedCallback(LuaFunction? a_func) => LuaSlot.Replace(ref m_elementSelectChangedCallback, a_func);

    public override void Clear()
    {
        base.Clear();
        LuaSlot.Dispose(ref m_elementVisibleCallback);
        LuaSlot.Dispose(ref m_elementSelectChangedCallback);
    }

    /// <summary>Element windows are ticked by the page that shows them; no scene lists them.</summary>
    public override void Tick(float a_fElapsed)
    {
        base.Tick(a_fElapsed);
        for (int i = 0; i < m_listUsingElements.Count; i++)
        {
            if (m_listUsingElements[i].m_elementUI?.m_guiObject is { IsAlive: true } window)
            {
                window.Tick(a_fElapsed);
            }
        }
    }

    public override void SetSortingOrder(int a_nOrder)
    {
        base.SetSortingOrder(a_nOrder);
        foreach (Element element in m_listUsingElements)
        {
            element.m_elementUI?.m_guiObject?.SetSortingOrder(GetSortingOrder());
        }
    }

    // ---------------------------------------------------------------- setup

    [LuaMember]
    public void Setup(int a_nElementCount, int[]? a_arrSelectIdxs)
    {
        List<int> requested = ListPool<int>.Get();
        if (a_arrSelectIdxs != null)
        {
            requested.AddRange(a_arrSelectIdxs);
        }
        foreach (Element element in m_listUsingElements)
        {
            element.m_nLogicIndex = -1;
            element.m_bSelected = false;
            m_listUnusedElements.Push(element);
        }
        m_listUsingElements.Clear();
        m_arrSelectIdxs.Clear();
        if (m_elementVisibleCallback is not { IsAlive: true } && a_nElementCount > 0)
        {
            Logger.Error("页签控件：{0} 没有设置元素绘制回调", Node.Name);
        }
        for (int i = 0; i < a_nElementCount; i++)
        {
            Element element = m_listUnusedElements.Count > 0 ? m_listUnusedElements.Pop() : new Element { m_owner = this };
            element.m_nLogicIndex = i;
            element.m_bSelected = requested.Contains(i);
            m_listUsingElements.Add(element);
            if (element.m_bSelected && !m_arrSelectIdxs.Contains(i))
            {
                m_arrSelectIdxs.Add(i);
            }
            Draw(element);
        }
        // Records left over from a larger setup give their instances back, so no stale tab stays on screen.
        foreach (Element spare in m_listUnusedElements)
        {
            ReleaseElementUI(spare);
            spare.DetachButton();
        }
        ListPool<int>.Release(requested);
        PlaceElementWindows();
    }

    /// <summary>
    /// The shown windows in logic order at the front of the root, whatever order they were drawn in: pooled
    /// instances stay among the children, so placing one element alone could pass another.
    /// </summary>
    private void PlaceElementWindows()
    {
        for (int i = 0; i < m_listUsingElements.Count; i++)
        {
            if (m_listUsingElements[i].m_elementUI?.m_guiObject is { IsAlive: true } window)
            {
                window.Node.SiblingIndex = i;
            }
        }
    }

    [LuaMember]
    public void Refresh()
    {
        for (int i = 0; i < m_listUsingElements.Count; i++)
        {
            Draw(m_listUsingElements[i]);
        }
        PlaceElementWindows();
    }

    private void Draw(Element a_element)
    {
        if (m_elementVisibleCallback is { IsAlive: true } callback)
        {
            callback.Call(a_element);
        }
    }

    [LuaMember]
    public GuiObject? GetElemenetByIndex(int a_index) =>
        a_index >= 0 && a_index < m_listUsingElements.Count ? m_listUsingElements[a_index].Obj : null;

    // ---------------------------------------------------------------- template instances

    internal void ReleaseElementUI(Element a_element)
    {
        ElementUI? ui = a_element.m_elementUI;
        a_element.m_elementUI = null;
        if (ui == null)
        {
            return;
        }
        if (ui.m_guiObject is { IsAlive: true } window)
        {
            window.Hide(false, null);
        }
        m_listUnusedElementUIs.Add(ui);
    }

    internal ElementUI? AcquireElementUI(bool a_bActive, int a_nTemplateIdx)
    {
        ElementUI? ui = null;
        for (int i = 0; i < m_listUnusedElementUIs.Count; i++)
        {
            ElementUI pooled = m_listUnusedElementUIs[i];
            if (pooled.m_nTemplateIdx == a_nTemplateIdx && pooled.m_bActiveTemplate == a_bActive)
            {
                m_listUnusedElementUIs.RemoveAt(i);
                ui = pooled;
                break;
            }
        }
        ui ??= CreateElementUI(a_bActive, a_nTemplateIdx);
        if (ui?.m_guiObject is not { IsAlive: true } window)
        {
            return null;
        }
        window.Show(false, null);
        window.SetSortingOrder(GetSortingOrder());
        return ui;
    }

    private ElementUI? CreateElementUI(bool a_bActive, int a_nTemplateIdx)
    {
        List<Node> templates = a_bActive ? m_listObjActiveTemplates : m_listObjDeactiveTemplates;
        if (a_nTemplateIdx < 0 || a_nTemplateIdx >= templates.Count || templates[a_nTemplateIdx] is not { IsAlive: true } template)
        {
            Logger.Error(a_bActive ? "页签控件：激活状态模板列表为空！！或者索引{0}超出范围" : "页签控件：非激活状态模板列表为空！！或者索引{0}超出范围", a_nTemplateIdx);
            return null;
        }
        Node copy = Node.Instantiate(template, m_objElementRoot ?? Node);
        GuiObject? window = copy.GetComponent<GuiObject>();
        if (window == null)
        {
            Logger.Error(a_bActive ? "页签控件：激活状态模板列表中，第{0}个模板错误，找不到GuiObject组件" : "页签控件：非激活状态模板列表中，第{0}个模板错误，找不到GuiObject组件", a_nTemplateIdx);
            Destroy(copy);
            return null;
        }
        window.Initialize(Owner?.OwnerScene, string.Empty, EGuiObjectType.Node, false);
        return new ElementUI { m_nTemplateIdx = a_nTemplateIdx, m_bActiveTemplate = a_bActive, m_guiObject = window };
    }

    // ---------------------------------------------------------------- selection

    [LuaMember]
    public void SelectElement(int a_index)
    {
        ClearScratch();
        if (m_bMultiSelect)
        {
            if (!m_arrSelectIdxs.Contains(a_index))
            {
                m_arrSelectIdxs.Add(a_index);
                m_arrTempSelectIdxs.Add(a_index);
            }
        }
        else
        {
            if (m_arrSelectIdxs.Count == 1 && m_arrSelectIdxs[0] == a_index)
            {
                return;
            }
            m_arrTempUnselectIdxs.AddRange(m_arrSelectIdxs);
            m_arrSelectIdxs.Clear();
            m_arrSelectIdxs.Add(a_index);
            m_arrTempSelectIdxs.Add(a_index);
        }
        ApplyChange();
    }

    [LuaMember]
    public void SelectElements(int[]? a_indices)
    {
        if (a_indices == null || a_indices.Length == 0)
        {
            return;
        }
        if (!m_bMultiSelect)
        {
            SelectElement(a_indices[0]);
            return;
        }
        ClearScratch();
        foreach (int index in a_indices)
        {
            if (!m_arrSelectIdxs.Contains(index))
            {
                m_arrSelectIdxs.Add(index);
                m_arrTempSelectIdxs.Add(index);
            }
        }
        ApplyChange();
    }

    [LuaMember]
    public void ReSelectElements(int[]? a_indices)
    {
        if (a_indices == null || a_indices.Length == 0)
        {
            return;
        }
        ClearScratch();
        m_arrTempUnselectIdxs.AddRange(m_arrSelectIdxs);
        m_arrSelectIdxs.Clear();
        if (m_bMultiSelect)
        {
            foreach (int index in a_indices)
            {
                if (!m_arrSelectIdxs.Contains(index))
                {
                    m_arrSelectIdxs.Add(index);
                }
            }
        }
        else
        {
            m_arrSelectIdxs.Add(a_indices[0]);
        }
        m_arrTempSelectIdxs.AddRange(m_arrSelectIdxs);
        ApplyChange();
    }

    [LuaMember]
    public void UnSelectElements(int[]? a_indices)
    {
        if (a_indices == null || a_indices.Length == 0)
        {
            return;
        }
        ClearScratch();
        foreach (int index in a_indices)
        {
            if (m_arrSelectIdxs.Remove(index))
            {
                m_arrTempUnselectIdxs.Add(index);
            }
        }
        ApplyChange();
    }

    [LuaMember]
    public void UnselectAll()
    {
        ClearScratch();
        m_arrTempUnselectIdxs.AddRange(m_arrSelectIdxs);
        m_arrSelectIdxs.Clear();
        ApplyChange();
    }

    private void ClearScratch()
    {
        m_arrTempUnselectIdxs.Clear();
        m_arrTempSelectIdxs.Clear();
    }

    /// <summary>Redraws the unselected, then the newly selected elements, and reports both lists.</summary>
    private void ApplyChange()
    {
        foreach (int index in m_arrTempUnselectIdxs)
        {
            Redraw(index, false);
        }
        foreach (int index in m_arrTempSelectIdxs)
        {
            Redraw(index, true);
        }
        PlaceElementWindows();
        if (m_elementSelectChangedCallback is { IsAlive: true } callback)
        {
            callback.Call(m_arrTempUnselectIdxs, m_arrTempSelectIdxs);
        }
    }

    private void Redraw(int a_index, bool a_selected)
    {
        foreach (Element element in m_listUsingElements)
        {
            if (element.m_nLogicIndex == a_index)
            {
                element.m_bSelected = a_selected;
                Draw(element);
                return;
            }
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiTabPage)source;
        m_eLayoutType = s.m_eLayoutType;
        m_bMultiSelect = s.m_bMultiSelect;
        m_objElementRoot = s.m_objElementRoot == null ? null : map.Remap(s.m_objElementRoot);
        foreach (Node template in s.m_listObjActiveTemplates)
        {
            m_listObjActiveTemplates.Add(map.Remap(template)!);
        }
        foreach (Node template in s.m_listObjDeactiveTemplates)
        {
            m_listObjDeactiveTemplates.Add(map.Remap(template)!);
        }
    }
}
