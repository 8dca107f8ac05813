using System.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Recycling;
using LuaBridge;

namespace cs;

/// <summary>
/// The chat list: item data from a pool, one window per visible item that Lua fills (<see cref="OnVisible"/>),
/// heights measured from the items' layout when their data is new, and one expanded item at a time (several with
/// <see cref="MyParams.isMulti"/>): an item that expands collapses the previous one in step with its own animation.
/// Items come and go with the content's end edge kept still, so a view at the bottom stays on the newest line.
/// </summary>
public class ChatSRIA : RecyclingListAdapter<MyParams, ChatMessageViewsHolder>, ISizeChangesHandler
{
    // Models waiting for reuse; the rest of a large clear is left to the collector.
    private const int MaxPooledModels = 1024;

    public int _IndexOfCurrentlyExpandedItem = -1;
    public ChatMessageViewsHolder? m_lastVH;
    /// <summary>An expansion asked for by script whose size is still to be given.</summary>
    public bool isInit;
    private LuaFunction? m_onVisible;
    private readonly ObjectPool<ChatMessageModel> m_modelPool = new(static m => m.HasPendingVisualSizeChange = true);

    /// <summary>The window the chat view belongs to: item windows join its scene.</summary>
    public GuiObject? OwnerWindow { get; set; }

    public LuaFunction? OnVisible
    {
        get => m_onVisible;
        set => LuaSlot.Replace(ref m_onVisible, value);
    }

    public List<ChatMessageModel> Data => Parameters.Data;

    public int PooledModelCount => m_modelPool.CountInactive;

    private ChatMessageModel NewModel()
    {
        ChatMessageModel model = m_modelPool.Get();
        model.HasPendingVisualSizeChange = true;
        model.NonExpandedSize = 0;
        return model;
    }

    private void ReleaseModel(ChatMessageModel a_model)
    {
        if (m_modelPool.CountInactive < MaxPooledModels)
        {
            m_modelPool.Release(a_model);
        }
    }

    // ---------------------------------------------------------------- items

    public void SetCount(int a_nAmount)
    {
        a_nAmount = Math.Max(0, a_nAmount);
        var watch = Stopwatch.StartNew();
        foreach (ChatMessageModel old in Data)
        {
            ReleaseModel(old);
        }
        Data.Clear();
        for (int i = 0; i < a_nAmount; i++)
        {
            Data.Add(NewModel());
        }
        ResetItems(a_nAmount, contentPanEndEdgeStationary: true, keepVelocity: false);
        _IndexOfCurrentlyExpandedItem = -1;
        m_lastVH = null;
        Logger.LogEx("common", "SetCount1 total: {0} ms", watch.ElapsedMilliseconds);
    }

    public void AddItem(bool a_bAtEnd)
    {
        int at = a_bAtEnd ? Data.Count : 0;
        Data.Insert(at, NewModel());
        // The expanded item keeps being the same message when one comes before it.
        if (!a_bAtEnd && _IndexOfCurrentlyExpandedItem >= 0)
        {
            _IndexOfCurrentlyExpandedItem++;
        }
        InsertItems(at, 1, contentPanEndEdgeStationary: true, keepVelocity: false);
    }

    public void RemoveItem(bool a_bFromEnd)
    {
        if (Data.Count == 0)
        {
            return;
        }
        int at = a_bFromEnd ? Data.Count - 1 : 0;
        ReleaseModel(Data[at]);
        Data.RemoveAt(at);
        if (_IndexOfCurrentlyExpandedItem == at)
        {
            _IndexOfCurrentlyExpandedItem = -1;
            m_lastVH = null;
        }
        else if (_IndexOfCurrentlyExpandedItem > at)
        {
            _IndexOfCurrentlyExpandedItem--;
        }
        RemoveItems(at, 1, contentPanEndEdgeStationary: true, keepVelocity: false);
    }

    public void RemoveAllItems()
    {
        while (Data.Count > 0)
        {
            RemoveItem(true);
        }
        _IndexOfCurrentlyExpandedItem = -1;
        m_lastVH = null;
    }

    /// <summary>Drops the last (or first) item's data without telling the list.</summary>
    public void ClearData(bool a_bFromEnd)
    {
        if (Data.Count == 0)
        {
            return;
        }
        int at = a_bFromEnd ? Data.Count - 1 : 0;
        ReleaseModel(Data[at]);
        Data.RemoveAt(at);
    }

    public void ClearAllData()
    {
        while (Data.Count > 0)
        {
            ClearData(true);
        }
    }

    public void UpdateItem(int a_index)
    {
        if (GetItemViewsHolderIfVisible(a_index) is { } vh)
        {
            UpdateViewsHolder(vh);
            ComputeVisibility();
        }
    }

    public void UpdateAllItem(int a_nAmount)
    {
        for (int i = 0; i < a_nAmount; i++)
        {
            if (GetItemViewsHolderIfVisible(i) is { } vh)
            {
                UpdateViewsHolder(vh);
            }
        }
        ComputeVisibility();
    }

    /// <summary>The window of item <paramref name="a_index"/> when it is visible, else null.</summary>
    public GuiObject? GetElemenetByIndex(int a_index) => GetItemViewsHolderIfVisible(a_index)?.m_guiObject;

    // ---------------------------------------------------------------- views

    protected override ChatMessageViewsHolder CreateViewsHolder(int itemIndex)
    {
        var vh = new ChatMessageViewsHolder();
        Node parent = Parameters.ScrollRect?.Content?.Node ?? Node;
        if (Parameters.ItemPrefab is { IsAlive: true } prefab)
        {
            vh.Init(prefab, parent, itemIndex);
        }
        else
        {
            // A template without an item: an empty view, so the list still works and shows nothing.
            var empty = new Node("ChatItem", parent);
            empty.AddComponent<RectTransform>();
            vh.Init(empty, parent, itemIndex);
            Destroy(empty);
        }
        vh.expanded = false;
        if (vh.expandCollapseOnClickBehaviour is { } behaviour)
        {
            behaviour.SizeChangesHandler = this;
            behaviour.ExpandFactor = Parameters.expandableItemExpandFactor;
        }
        return vh;
    }

    protected override void UpdateViewsHolder(ChatMessageViewsHolder vh)
    {
        int index = vh.ItemIndex;
        if (index < 0 || index >= Data.Count)
        {
            return;
        }
        ChatMessageModel model = Data[index];
        if (m_onVisible is { IsAlive: true } onVisible && ItemWindow(vh) is { } window)
        {
            onVisible.Call(window, index);
        }
        vh.expanded = index == _IndexOfCurrentlyExpandedItem;
        vh.nonExpandedSize = model.NonExpandedSize > 0 ? model.NonExpandedSize : vh.nonExpandedSize;
        if (vh.expandCollapseOnClickBehaviour is { } behaviour)
        {
            if (vh.expanded && isInit)
            {
                isInit = false;
                behaviour.ExpandedSize = vh.nonExpandedSize * Parameters.expandableItemExpandFactor;
            }
            behaviour.Expanded = vh.expanded;
            behaviour.NonExpandedSize = vh.nonExpandedSize;
        }
        if (vh.contentSizeFitter is { } fitter)
        {
            if (fitter.Enabled)
            {
                fitter.Enabled = false;
            }
            if (model.HasPendingVisualSizeChange)
            {
                vh.MarkForRebuild();
                ScheduleComputeVisibilityTwinPass();
            }
        }
    }

    /// <summary>The item's window, initialised the first time (a Node window of the chat's scene) and shown.</summary>
    private GuiObject? ItemWindow(ChatMessageViewsHolder vh)
    {
        GuiObject? window = vh.m_guiObject;
        if (window == null || !window.IsAlive)
        {
            return null;
        }
        if (window.State == EGuiState.Invalid)
        {
            window.Initialize(OwnerWindow?.OwnerScene, string.Empty, EGuiObjectType.Node, false);
            window.Show(false, null);
        }
        return window;
    }

    protected override void OnItemSizeMeasured(ChatMessageViewsHolder vh)
    {
        ChatMessageModel model = Data[vh.ItemIndex];
        model.HasPendingVisualSizeChange = false;
        if (vh.contentSizeFitter is { } fitter)
        {
            fitter.Enabled = false;
        }
        float measured = GetItemSize(vh.ItemIndex);
        model.NonExpandedSize = measured;
        vh.nonExpandedSize = measured;
        if (vh.expandCollapseOnClickBehaviour is { } behaviour)
        {
            behaviour.NonExpandedSize = measured;
        }
        // An expanded item measures its content: it keeps showing expanded.
        if (vh.expanded)
        {
            RequestChangeItemSizeAndUpdateLayout(vh.ItemIndex, measured * Parameters.expandableItemExpandFactor);
        }
    }

    protected override void OnViewportSizeChanged()
    {
        foreach (ChatMessageModel model in Data)
        {
            model.HasPendingVisualSizeChange = true;
        }
    }

    // ---------------------------------------------------------------- expansion

    /// <summary>Shows item <paramref name="a_index"/> expanded (and, unless several may be, collapses the one that was).</summary>
    public void SetItemExpanded(int a_index)
    {
        if (a_index < 0 || a_index >= Data.Count)
        {
            return;
        }
        int previous = _IndexOfCurrentlyExpandedItem;
        isInit = true;
        _IndexOfCurrentlyExpandedItem = a_index;
        ChatMessageViewsHolder? vh = GetItemViewsHolderIfVisible(a_index);
        m_lastVH = vh;
        if (!Parameters.isMulti && previous >= 0 && previous != a_index && previous < Data.Count)
        {
            Collapse(previous);
        }
        float collapsed = Data[a_index].NonExpandedSize;
        if (vh != null)
        {
            vh.expanded = true;
            if (vh.expandCollapseOnClickBehaviour is { } behaviour)
            {
                behaviour.Expanded = true;
                behaviour.ExpandedSize = vh.nonExpandedSize * Parameters.expandableItemExpandFactor;
            }
            collapsed = vh.nonExpandedSize;
        }
        // Unmeasured items take their expanded size once measured.
        if (collapsed > 0)
        {
            isInit = vh == null;
            RequestChangeItemSizeAndUpdateLayout(a_index, collapsed * Parameters.expandableItemExpandFactor);
        }
    }

    private void Collapse(int a_index)
    {
        float collapsed = Data[a_index].NonExpandedSize;
        if (collapsed > 0)
        {
            RequestChangeItemSizeAndUpdateLayout(a_index, collapsed);
        }
        if (GetItemViewsHolderIfVisible(a_index) is { } vh)
        {
            vh.expanded = false;
            if (vh.expandCollapseOnClickBehaviour is { } behaviour)
            {
                behaviour.Expanded = false;
            }
        }
    }

    public void UpdateExpandFactor(int a_index, float a_fFactor)
    {
        if (GetItemViewsHolderIfVisible(a_index)?.expandCollapseOnClickBehaviour is { } behaviour)
        {
            behaviour.ExpandFactor = a_fFactor;
        }
        Parameters.expandableItemExpandFactor = a_fFactor;
    }

    public void OnExpandedStateChanged(RectTransform root, bool expanded)
    {
        ChatMessageViewsHolder? vh = GetViewsHolderOfRoot(root);
        if (vh == null)
        {
            return;
        }
        vh.expanded = expanded;
        if (!expanded)
        {
            if (_IndexOfCurrentlyExpandedItem == vh.ItemIndex)
            {
                _IndexOfCurrentlyExpandedItem = -1;
            }
            return;
        }
        if (_IndexOfCurrentlyExpandedItem >= 0 && _IndexOfCurrentlyExpandedItem != vh.ItemIndex && m_lastVH != null)
        {
            m_lastVH.expanded = false;
            if (m_lastVH.ItemIndex >= 0 && m_lastVH.expandCollapseOnClickBehaviour is { } lastBehaviour)
            {
                lastBehaviour.Expanded = false;
            }
        }
        m_lastVH = vh;
        _IndexOfCurrentlyExpandedItem = vh.ItemIndex;
    }

    /// <summary>
    /// An item's behaviour asks for a size while it animates. Unless several items may be expanded, the item that
    /// is expanded now shrinks in step: when the asking item is halfway to its expanded size, the other is halfway
    /// back to its collapsed one.
    /// </summary>
    public bool HandleSizeChangeRequest(RectTransform root, float newSize)
    {
        ChatMessageViewsHolder? vh = GetViewsHolderOfRoot(root);
        if (vh == null)
        {
            return false;
        }
        RequestChangeItemSizeAndUpdateLayout(vh.ItemIndex, newSize);
        int other = _IndexOfCurrentlyExpandedItem;
        bool requesterExpanded = vh.expandCollapseOnClickBehaviour?.Expanded ?? vh.expanded;
        if (Parameters.isMulti || other < 0 || other == vh.ItemIndex || other >= Data.Count || requesterExpanded)
        {
            return true;
        }
        float factor = Parameters.expandableItemExpandFactor;
        float a = vh.nonExpandedSize, b = a * factor;
        float t = b > a ? Math.Clamp((b - newSize) / (b - a), 0f, 1f) : 0f;
        float otherCollapsed = Data[other].NonExpandedSize;
        if (otherCollapsed > 0)
        {
            float otherExpanded = otherCollapsed * factor;
            RequestChangeItemSizeAndUpdateLayout(other, otherCollapsed + (otherExpanded - otherCollapsed) * t);
        }
        if (GetItemViewsHolderIfVisible(other) is { } otherView)
        {
            otherView.expanded = false;
            if (otherView.expandCollapseOnClickBehaviour is { } behaviour)
            {
                behaviour.Expanded = false;
            }
        }
        return true;
    }

    /// <summary>Views visible now, for the chat view's tick.</summary>
    internal void TickVisibleWindows(float a_fElapsed)
    {
        for (int i = 0; i < VisibleItemsCount; i++)
        {
            if (GetItemViewsHolder(i).m_guiObject is { IsAlive: true } window)
            {
                window.Tick(a_fElapsed);
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaSlot.Dispose(ref m_onVisible);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ChatSRIA)source;
        Parameters = new MyParams();
        Parameters.CopyFrom(s.Parameters, map);
    }
}
