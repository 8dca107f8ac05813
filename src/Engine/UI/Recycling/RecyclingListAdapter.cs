using System.Numerics;
using Engine.Scene;
using Engine.UI.Timeline;

namespace Engine.UI.Recycling;

/// <summary>
/// A scroll list of many items of their own sizes that keeps views only for the items in the viewport: views that
/// scroll out are handed to the items that scroll in (<see cref="UpdateViewsHolder"/> fills them). Sizes start at
/// <see cref="ListAdapterParams.DefaultItemSize"/>; a view marked for rebuild while it is updated is laid out and
/// measured in a second pass of the same visibility computation (<see cref="ScheduleComputeVisibilityTwinPass"/>),
/// and the layout follows the measured size. Items are inserted, removed and resized with either edge of the
/// content kept still, so a chat can grow at the bottom while the view stays on its newest line.
/// <para>
/// Positions come from a table of item starts kept up to date from the first changed item, so appending costs
/// one item and finding the visible range a binary search; a frame in which nothing scrolled costs nothing and
/// scrolling allocates nothing once the views exist.
/// </para>
/// </summary>
public abstract class RecyclingListAdapter<TParams, TViewsHolder> : Component
    where TParams : ListAdapterParams, new()
    where TViewsHolder : ItemViewsHolder
{
    // A measured size may reveal more items, whose measuring may reveal more: a few rounds settle any real list.
    private const int MaxTwinPasses = 8;

    private readonly List<float> _sizes = new();
    private readonly List<float> _starts = new();
    private int _startsValidUpTo;
    private readonly List<TViewsHolder> _visible = new();
    private readonly List<TViewsHolder> _pool = new();
    private readonly List<TViewsHolder> _leaving = new();
    private Action<Vector2>? _onScrolled;
    private Vector2 _viewportSeen = new(-1f);
    private float _offsetSeen = float.NaN;
    private bool _dirty = true;
    private bool _twinPassScheduled;
    private bool _computing;
    // The edge the last change kept still; measuring keeps it too.
    private bool _endEdgeStationary;
    private Tween? _smoothScroll;
    private float _smoothFrom, _smoothViewportOffset, _smoothItemPivot;
    private int _smoothItem;
    private Func<float, bool>? _smoothProgress;
    private Action<float>? _smoothStep;

    public TParams Parameters { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Items with a view now.</summary>
    public int VisibleItemsCount => _visible.Count;

    /// <summary>Views made so far (visible and pooled): what the list costs in instances.</summary>
    public int CreatedViewsCount { get; private set; }

    public int GetItemsCount() => _sizes.Count;

    /// <summary>The view at position <paramref name="visibleIndex"/> among the visible ones, in item order.</summary>
    public TViewsHolder GetItemViewsHolder(int visibleIndex) => _visible[visibleIndex];

    public bool IsAnimatingScroll => _smoothScroll is { IsActive: true };

    private RectTransform? Content => Parameters.ScrollRect?.Content;

    private RectTransform? ViewportRect =>
        Parameters.ScrollRect is { } area ? area.Viewport ?? area.Node.GetComponent<RectTransform>() : null;

    /// <summary>The viewport's length along the scrolling axis.</summary>
    public float ViewportSize => ViewportRect is { } vp ? Parameters.Horizontal ? vp.Size.X : vp.Size.Y : 0f;

    /// <summary>The content's length along the axis: paddings, items and the spaces between them.</summary>
    public float ContentSize
    {
        get
        {
            int n = _sizes.Count;
            if (n == 0)
            {
                return Parameters.PaddingStart + Parameters.PaddingEnd;
            }
            return GetItemStart(n - 1) + _sizes[n - 1] + Parameters.PaddingEnd;
        }
    }

    /// <summary>How far the content is scrolled from its start edge, along the axis.</summary>
    public float ScrollOffset
    {
        get
        {
            if (Content is not { } content)
            {
                return 0f;
            }
            return Parameters.Horizontal ? -content.AnchoredPosition.X : content.AnchoredPosition.Y;
        }
    }

    // ---------------------------------------------------------------- hooks

    /// <summary>A new view for item <paramref name="itemIndex"/>: make a holder and <see cref="ItemViewsHolder.Init"/> it from the template.</summary>
    protected abstract TViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or reused view for the item in its <see cref="ItemViewsHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateViewsHolder(TViewsHolder viewsHolder);

    /// <summary>A view leaves its item: for <paramref name="newItemIndex"/>, or for the pool when it is −1.</summary>
    protected virtual void OnBeforeRecycleOrDisableViewsHolder(TViewsHolder viewsHolder, int newItemIndex) { }

    /// <summary>A marked view was laid out and measured; its item now has the measured size.</summary>
    protected virtual void OnItemSizeMeasured(TViewsHolder viewsHolder) { }

    /// <summary>The viewport changed size; the layout is rebuilt right after (mark items for measuring here).</summary>
    protected virtual void OnViewportSizeChanged() { }

    // ---------------------------------------------------------------- set-up

    /// <summary>Prepares the content for the layout; the list stays empty until items are set.</summary>
    public virtual void Init()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        if (Content is { } content)
        {
            if (Parameters.Horizontal)
            {
                content.AnchorMin = new Vector2(0, 0);
                content.AnchorMax = new Vector2(0, 1);
                content.Pivot = new Vector2(0, 0.5f);
                content.SizeDelta = new Vector2(content.SizeDelta.X, 0);
            }
            else
            {
                content.AnchorMin = new Vector2(0, 1);
                content.AnchorMax = new Vector2(1, 1);
                content.Pivot = new Vector2(0.5f, 1);
                content.SizeDelta = new Vector2(0, content.SizeDelta.Y);
            }
            content.AnchoredPosition = Vector2.Zero;
        }
        if (Parameters.ScrollRect is { } area)
        {
            area.Horizontal = Parameters.Horizontal;
            area.Vertical = !Parameters.Horizontal;
            // The scroll area moves its content in its late update: follow it when it reports the move.
            _onScrolled ??= _ => ComputeVisibility();
            area.OnValueChanged.AddListener(_onScrolled);
        }
        _viewportSeen = ViewportRect?.Size ?? Vector2.Zero;
        ApplyContentSize();
    }

    protected override void OnDestroy()
    {
        _smoothScroll?.Kill();
        if (Parameters.ScrollRect is { } area && _onScrolled != null)
        {
            area.OnValueChanged.RemoveListener(_onScrolled);
        }
    }

    // ---------------------------------------------------------------- items

    /// <summary>Replaces all items with <paramref name="count"/> unmeasured ones; every view is updated again.</summary>
    public void ResetItems(int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        count = Math.Max(0, count);
        float before = ContentSize;
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            Recycle(_visible[i]);
        }
        _visible.Clear();
        _sizes.Clear();
        _starts.Clear();
        _startsValidUpTo = 0;
        for (int i = 0; i < count; i++)
        {
            _sizes.Add(Parameters.DefaultItemSize);
        }
        AfterItemsChanged(before, contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Inserts <paramref name="count"/> unmeasured items at <paramref name="index"/>.</summary>
    public void InsertItems(int index, int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        index = Math.Clamp(index, 0, _sizes.Count);
        if (count <= 0)
        {
            return;
        }
        float before = ContentSize;
        for (int i = 0; i < count; i++)
        {
            _sizes.Insert(index, Parameters.DefaultItemSize);
        }
        InvalidateStarts(index);
        // Views after the insertion now show items further on.
        foreach (TViewsHolder vh in _visible)
        {
            if (vh.ItemIndex >= index)
            {
                vh.ItemIndex += count;
            }
        }
        AfterItemsChanged(before, contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Removes <paramref name="count"/> items from <paramref name="index"/>.</summary>
    public void RemoveItems(int index, int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (index < 0 || index >= _sizes.Count || count <= 0)
        {
            return;
        }
        count = Math.Min(count, _sizes.Count - index);
        float before = ContentSize;
        _sizes.RemoveRange(index, count);
        InvalidateStarts(index);
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            TViewsHolder vh = _visible[i];
            if (vh.ItemIndex >= index + count)
            {
                vh.ItemIndex -= count;
            }
            else if (vh.ItemIndex >= index)
            {
                _visible.RemoveAt(i);
                Recycle(vh);
            }
        }
        AfterItemsChanged(before, contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>
    /// Gives item <paramref name="itemIndex"/> the size <paramref name="newSize"/> and lays the list out again; with
    /// <paramref name="itemEndEdgeStationary"/> the content's end edge stays where it is. Returns the size given.
    /// </summary>
    public float RequestChangeItemSizeAndUpdateLayout(int itemIndex, float newSize, bool itemEndEdgeStationary = false)
    {
        if (itemIndex < 0 || itemIndex >= _sizes.Count)
        {
            return 0f;
        }
        newSize = MathF.Max(0f, newSize);
        float before = ContentSize;
        SetItemSize(itemIndex, newSize);
        AfterItemsChanged(before, itemEndEdgeStationary, keepVelocity: true);
        return newSize;
    }

    public float GetItemSize(int itemIndex) => itemIndex >= 0 && itemIndex < _sizes.Count ? _sizes[itemIndex] : 0f;

    /// <summary>Distance from the content's start edge to item <paramref name="itemIndex"/>'s start edge.</summary>
    public float GetItemStart(int itemIndex)
    {
        EnsureStarts(itemIndex);
        return _starts[itemIndex];
    }

    /// <summary>The view of item <paramref name="itemIndex"/>, or null when it is not visible.</summary>
    public TViewsHolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        if (_visible.Count == 0)
        {
            return null;
        }
        // Visible views are consecutive items in order.
        int at = itemIndex - _visible[0].ItemIndex;
        return at >= 0 && at < _visible.Count && _visible[at].ItemIndex == itemIndex ? _visible[at] : null;
    }

    /// <summary>The visible view whose root is <paramref name="root"/>, or null.</summary>
    public TViewsHolder? GetViewsHolderOfRoot(RectTransform root)
    {
        foreach (TViewsHolder vh in _visible)
        {
            if (ReferenceEquals(vh.Root, root))
            {
                return vh;
            }
        }
        return null;
    }

    /// <summary>Fills every visible view again.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _visible.Count; i++)
        {
            UpdateViewsHolder(_visible[i]);
        }
        ComputeVisibility();
    }

    // ---------------------------------------------------------------- scrolling

    /// <summary>
    /// Scrolls so that the point <paramref name="normalizedPositionOfItemPivotToUse"/> of the item (0 its start edge,
    /// 1 its end) sits <paramref name="normalizedOffsetFromViewportStart"/> of the viewport from the viewport's start.
    /// </summary>
    public void ScrollTo(int itemIndex, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f)
    {
        if (itemIndex < 0 || itemIndex >= _sizes.Count)
        {
            return;
        }
        _smoothScroll?.Kill();
        // Items measured on arrival move the target: aim again until it holds.
        for (int round = 0; round < 4; round++)
        {
            float target = TargetOffset(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
            if (round > 0 && MathF.Abs(target - ScrollOffset) < 0.01f)
            {
                break;
            }
            SetScrollOffset(target);
            ComputeVisibility();
        }
    }

    /// <summary>
    /// <see cref="ScrollTo"/> over <paramref name="duration"/> seconds; <paramref name="onProgress"/> gets the progress
    /// (0 to 1) each frame and ends the animation by returning false. A running animation is replaced only with
    /// <paramref name="overrideCurrentScrollingAnimation"/>; returns whether this one started.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0f,
        float normalizedPositionOfItemPivotToUse = 0f, Func<float, bool>? onProgress = null, bool overrideCurrentScrollingAnimation = false)
    {
        if (itemIndex < 0 || itemIndex >= _sizes.Count)
        {
            return false;
        }
        if (IsAnimatingScroll)
        {
            if (!overrideCurrentScrollingAnimation)
            {
                return false;
            }
            _smoothScroll!.Kill();
        }
        _smoothFrom = ScrollOffset;
        _smoothItem = itemIndex;
        _smoothViewportOffset = normalizedOffsetFromViewportStart;
        _smoothItemPivot = normalizedPositionOfItemPivotToUse;
        _smoothProgress = onProgress;
        _smoothStep ??= SmoothStep;
        if (Parameters.ScrollRect is { } area)
        {
            area.Velocity = Vector2.Zero;
        }
        _smoothScroll = Tween.Progress(Node, duration, _smoothStep).SetEase(Ease.InOutQuad);
        return true;
    }

    // The target is taken again each step: items measured on the way move it.
    private void SmoothStep(float p)
    {
        if (_smoothItem >= _sizes.Count)
        {
            _smoothScroll?.Kill();
            return;
        }
        float target = TargetOffset(_smoothItem, _smoothViewportOffset, _smoothItemPivot);
        SetScrollOffset(_smoothFrom + (target - _smoothFrom) * p);
        ComputeVisibility();
        if (_smoothProgress != null && !_smoothProgress(p))
        {
            _smoothScroll?.Kill();
            return;
        }
        if (p >= 1f)
        {
            ScrollTo(_smoothItem, _smoothViewportOffset, _smoothItemPivot);
        }
    }

    private float TargetOffset(int itemIndex, float viewportOffset, float itemPivot) =>
        ClampOffset(GetItemStart(itemIndex) + _sizes[itemIndex] * itemPivot - ViewportSize * viewportOffset);

    private float ClampOffset(float offset) => Math.Clamp(offset, 0f, MathF.Max(0f, ContentSize - ViewportSize));

    private void SetScrollOffset(float offset)
    {
        if (Content is not { } content)
        {
            return;
        }
        Vector2 p = content.AnchoredPosition;
        content.AnchoredPosition = Parameters.Horizontal ? new Vector2(-offset, p.Y) : new Vector2(p.X, offset);
    }

    // ---------------------------------------------------------------- layout and visibility

    public void ScheduleComputeVisibilityTwinPass() => _twinPassScheduled = true;

    private void SetItemSize(int index, float size)
    {
        if (_sizes[index] == size)
        {
            return;
        }
        _sizes[index] = size;
        InvalidateStarts(index + 1);
    }

    private void InvalidateStarts(int from)
    {
        _startsValidUpTo = Math.Min(_startsValidUpTo, from);
        _dirty = true;
    }

    private void EnsureStarts(int upTo)
    {
        if (upTo < _startsValidUpTo)
        {
            return;
        }
        while (_starts.Count < _sizes.Count)
        {
            _starts.Add(0f);
        }
        if (_starts.Count > _sizes.Count)
        {
            _starts.RemoveRange(_sizes.Count, _starts.Count - _sizes.Count);
        }
        float spacing = Parameters.Spacing;
        for (int i = _startsValidUpTo; i <= upTo && i < _sizes.Count; i++)
        {
            _starts[i] = i == 0 ? Parameters.PaddingStart : _starts[i - 1] + _sizes[i - 1] + spacing;
        }
        _startsValidUpTo = Math.Min(upTo + 1, _sizes.Count);
    }

    /// <summary>Keeps the chosen edge still after the content changed from <paramref name="before"/>, then lays out.</summary>
    private void AfterItemsChanged(float before, bool endEdgeStationary, bool keepVelocity)
    {
        _dirty = true;
        _endEdgeStationary = endEdgeStationary;
        ApplyContentSize();
        if (Parameters.ScrollRect is { } area)
        {
            if (!keepVelocity)
            {
                area.Velocity = Vector2.Zero;
            }
            float current = ScrollOffset;
            float wanted = ClampOffset(endEdgeStationary ? current + (ContentSize - before) : current);
            if (wanted != current)
            {
                float delta = wanted - current;
                area.OffsetContent(Parameters.Horizontal ? new Vector2(-delta, 0) : new Vector2(0, delta));
            }
        }
        ComputeVisibility();
    }

    private void ApplyContentSize()
    {
        if (Content is not { } content)
        {
            return;
        }
        float size = ContentSize;
        Vector2 delta = content.SizeDelta;
        content.SizeDelta = Parameters.Horizontal ? new Vector2(size, delta.Y) : new Vector2(delta.X, size);
    }

    protected override void LateUpdate()
    {
        if (!IsInitialized)
        {
            return;
        }
        Vector2 viewport = ViewportRect?.Size ?? Vector2.Zero;
        if (viewport != _viewportSeen)
        {
            _viewportSeen = viewport;
            OnViewportSizeChanged();
            // The visible views are filled again so they can ask to be measured at the new size.
            for (int i = 0; i < _visible.Count; i++)
            {
                UpdateViewsHolder(_visible[i]);
            }
            _dirty = true;
        }
        if (_dirty || ScrollOffset != _offsetSeen)
        {
            ComputeVisibility();
        }
    }

    /// <summary>Gives views to the items in the viewport and takes them from the others; measures marked views.</summary>
    public void ComputeVisibility()
    {
        if (!IsInitialized || _computing || Content is not { } content)
        {
            return;
        }
        _computing = true;
        try
        {
            for (int pass = 0; pass < MaxTwinPasses; pass++)
            {
                ShowRange(content);
                if (!_twinPassScheduled)
                {
                    break;
                }
                _twinPassScheduled = false;
                if (!MeasureMarked())
                {
                    break;
                }
            }
            _offsetSeen = ScrollOffset;
            _dirty = false;
        }
        finally
        {
            _computing = false;
        }
    }

    private void ShowRange(RectTransform content)
    {
        ApplyContentSize();
        GetVisibleRange(out int first, out int last);
        // Views leaving: reuse them for entering items before anything is switched off.
        _leaving.Clear();
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            int index = _visible[i].ItemIndex;
            if (index < first || index > last)
            {
                _leaving.Add(_visible[i]);
                _visible.RemoveAt(i);
            }
        }
        if (first <= last)
        {
            int have = 0;
            for (int index = first; index <= last; index++)
            {
                if (have < _visible.Count && _visible[have].ItemIndex == index)
                {
                    Place(_visible[have]);
                    have++;
                    continue;
                }
                TViewsHolder vh = TakeView(index);
                _visible.Insert(have, vh);
                have++;
                Place(vh);
                UpdateViewsHolder(vh);
            }
        }
        foreach (TViewsHolder vh in _leaving)
        {
            Recycle(vh);
        }
        _leaving.Clear();
    }

    private TViewsHolder TakeView(int index)
    {
        TViewsHolder? vh = null;
        if (_leaving.Count > 0)
        {
            vh = _leaving[^1];
            _leaving.RemoveAt(_leaving.Count - 1);
            OnBeforeRecycleOrDisableViewsHolder(vh, index);
        }
        else if (_pool.Count > 0)
        {
            vh = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            vh.Root.Node.SetActive(true);
        }
        if (vh == null)
        {
            vh = CreateViewsHolder(index);
            CreatedViewsCount++;
            if (!vh.Root.Node.ActiveSelf)
            {
                vh.Root.Node.SetActive(true);
            }
        }
        vh.ItemIndex = index;
        return vh;
    }

    private void Recycle(TViewsHolder vh)
    {
        OnBeforeRecycleOrDisableViewsHolder(vh, -1);
        vh.ItemIndex = -1;
        vh.UnmarkForRebuild();
        if (_pool.Count >= Parameters.MaxPooledViews)
        {
            Destroy(vh.Root.Node);
            CreatedViewsCount--;
            return;
        }
        vh.Root.Node.SetActive(false);
        _pool.Add(vh);
    }

    /// <summary>
    /// Lays out and measures every visible view marked for it; true when a size changed. The edge the last change
    /// kept still stays still through the new sizes, and items above the viewport never push what is on screen.
    /// </summary>
    private bool MeasureMarked()
    {
        bool changed = false;
        float before = ContentSize, offset = ScrollOffset, shift = 0f;
        foreach (TViewsHolder vh in _visible)
        {
            if (!vh.IsMarkedForRebuild)
            {
                continue;
            }
            LayoutRebuilder.ForceRebuildLayoutImmediate(vh.Root);
            Vector2 size = vh.Root.Size;
            float measured = Parameters.Horizontal ? size.X : size.Y;
            float old = _sizes[vh.ItemIndex];
            if (measured != old)
            {
                if (GetItemStart(vh.ItemIndex) < offset)
                {
                    shift += measured - old;
                }
                SetItemSize(vh.ItemIndex, measured);
                changed = true;
            }
            vh.UnmarkForRebuild();
            OnItemSizeMeasured(vh);
        }
        if (changed && Parameters.ScrollRect is { } area)
        {
            ApplyContentSize();
            float wanted = ClampOffset(offset + (_endEdgeStationary ? ContentSize - before : shift));
            float delta = wanted - offset;
            area.OffsetContent(Parameters.Horizontal ? new Vector2(-delta, 0) : new Vector2(0, delta));
        }
        return changed;
    }

    private void Place(TViewsHolder vh)
    {
        int index = vh.ItemIndex;
        float start = GetItemStart(index), size = _sizes[index];
        float cs = Parameters.CrossPaddingStart, ce = Parameters.CrossPaddingEnd;
        RectTransform rt = vh.Root;
        if (Parameters.Horizontal)
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(size, -(cs + ce));
            rt.AnchoredPosition = new Vector2(start, (ce - cs) * 0.5f);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(-(cs + ce), size);
            rt.AnchoredPosition = new Vector2((cs - ce) * 0.5f, -start);
        }
    }

    /// <summary>The items that overlap the viewport or touch its edges (first > last when none).</summary>
    private void GetVisibleRange(out int first, out int last)
    {
        int n = _sizes.Count;
        first = 0;
        last = -1;
        if (n == 0)
        {
            return;
        }
        EnsureStarts(n - 1);
        float from = ScrollOffset, to = from + ViewportSize;
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] + _sizes[mid] >= from)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        first = lo;
        lo = first;
        hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] <= to)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        last = lo - 1;
    }
}
