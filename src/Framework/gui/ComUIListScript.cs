using System.Globalization;
using System.Numerics;
using cs;
using Engine;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;

namespace Scripts.UI;

/// <summary>
/// A recycling list of one template's elements in one of four arrangements. With <see cref="m_useOptimized"/> only
/// the elements inside the viewport have instances: those that leave it go to a pool and come back for those that
/// enter. Keeps a selection, scrolls to elements (animated or at once), snaps to whole elements after a drag, and can
/// sit on one page of a horizontal pager and hand sideways drags to it.
/// <para>
/// Rectangles of every index are computed once per amount; each frame the visible index range is found by a binary
/// search along the scrolling axis, so scrolling costs the visible elements, not the amount, and allocates nothing.
/// </para>
/// </summary>
public class ComUIListScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum enUIListType
    {
        Vertical = 0,
        Horizontal = 1,
        VerticalGrid = 2,
        HorizontalGrid = 3,
    }

    private const float SnapSmoothTime = 0.2f;

    public Func<Node, object?>? onBindItem;
    public Action<ComUIListElementScript>? onItemSelected;
    public Action<ComUIListElementScript>? onItemVisiable;
    public Action<ComUIListElementScript, bool>? onItemChageDisplay;
    public Action<ComUIListElementScript>? OnItemRecycle;
    public Action<ComUIListElementScript>? OnItemBeginDrag;
    public Action<ComUIListElementScript>? OnItemEndDrag;
    public Action? OnParentBeginDrag;
    public Action? OnParentEndDrag;
    public Action<int>? OnCarousel;

    public bool m_alwaysDispatchSelectedChangeEvent;
    public bool m_autoAdjustScrollAreaSize;
    public bool m_autoCenteredElements;
    public Node? m_content;
    public RectTransform? m_contentRectTransform;
    public Vector2 m_contentSize;
    public int m_elementAmount;
    public Vector2 m_elementDefaultSize;
    public float m_elementLayoutOffset;
    public string m_elementName = string.Empty;
    public List<ComUIListElementScript> m_elementScripts = new();
    public Vector2 m_elementPadding;
    public Vector2 m_elementSpacing;
    public List<stRect>? m_elementsRect;
    public List<Vector2>? m_elementsSize;
    public Node? m_elementTemplate;
    public Node? m_extraContent;
    public float m_fSpeed = 0.2f;
    public Vector2 m_lastContentPosition;
    public int m_lastSelectedElementIndex = -1;
    public bool m_isInitialized;
    public enUIListType m_listType = enUIListType.Vertical;
    public Vector2 m_scrollAreaSize;
    public Scrollbar? m_scrollBar;
    public bool m_scrollExternal = true;
    public ScrollRect? m_scrollRect;
    public ScrollRect? m_parentScrollRect;
    public float beginScrollBarValue = -1;
    public float targetPosition = -1;
    public float m_moveSpeed;
    public int m_index;
    public int m_pageNum;
    public int m_nextPage = -1;
    public Vector2 m_scrollRectAreaMaxSize = new(100, 100);
    public Vector2 m_scrollValue;
    public int m_selectedElementIndex = -1;
    public List<ComUIListElementScript> m_unUsedElementScripts = new();
    public bool m_useExternalElement;
    public bool m_useOptimized;
    public bool m_isRefreshSiblingIndexOnUpdate;
    public Node? m_ZeroTipsObj;
    public bool m_isSlideByElem;
    public bool isVertical = true;
    public bool isSelf = true;

    // Which instance shows each index (null for none): the per-frame pass asks this for every visible index.
    private ComUIListElementScript?[] m_indexToElement = [];
    private string?[] m_elementNames = [];
    private Tween? m_moveTween;
    private Action<Vector2>? m_onScrolled;
    private bool m_dragStarted;
    private static readonly Comparison<ComUIListElementScript> ms_largerIndexFirst = static (a, b) => b.m_index.CompareTo(a.m_index);

    public Vector2 contentSize => m_contentSize;

    public bool IsInitialised() => m_isInitialized;

    public virtual bool IsActive() => IsActiveAndEnabled;

    private static bool IsHorizontalType(enUIListType a_type) => a_type is enUIListType.Horizontal or enUIListType.HorizontalGrid;

    private bool IsHorizontalList => IsHorizontalType(m_listType);

    private Vector2 ContentPosition => m_contentRectTransform?.AnchoredPosition ?? Vector2.Zero;

    // ---------------------------------------------------------------- set-up

    public void Initialize()
    {
        if (m_isInitialized)
        {
            return;
        }
        m_isInitialized = true;
        m_selectedElementIndex = -1;
        m_lastSelectedElementIndex = -1;
        m_scrollRect ??= Node.GetComponentInChildren<ScrollRect>(includeInactive: true);
        if (m_scrollRect != null)
        {
            if (!m_scrollExternal)
            {
                m_scrollRect.Enabled = false;
            }
            m_scrollAreaSize = (m_scrollRect.Node.GetComponent<RectTransform>() ?? m_scrollRect.Node.AddComponent<RectTransform>()).Size;
            m_contentRectTransform = m_scrollRect.Content;
            m_content = m_contentRectTransform?.Node;
        }
        if (m_scrollRect != null)
        {
            // The scroll area moves its content in its own late update, which may come after this list's: follow
            // it when it reports the move, so elements entering the viewport never miss a frame.
            m_onScrolled ??= OnScrolled;
            m_scrollRect.OnValueChanged.AddListener(m_onScrolled);
        }
        m_scrollBar = Node.GetComponentInChildren<Scrollbar>(includeInactive: true);
        bool horizontal = IsHorizontalList;
        if (m_scrollRect != null)
        {
            m_scrollRect.Horizontal = horizontal;
            m_scrollRect.Vertical = !horizontal;
        }
        if (m_scrollBar != null)
        {
            m_scrollBar.Direction = horizontal ? ScrollbarDirection.LeftToRight : ScrollbarDirection.BottomToTop;
            if (m_scrollRect != null)
            {
                if (horizontal)
                {
                    m_scrollRect.HorizontalScrollbar = m_scrollBar;
                }
                else
                {
                    m_scrollRect.VerticalScrollbar = m_scrollBar;
                }
            }
        }
        m_elementScripts = new List<ComUIListElementScript>();
        m_unUsedElementScripts = new List<ComUIListElementScript>();
        if (m_useOptimized)
        {
            m_elementsRect = new List<stRect>();
        }
        if (!m_useExternalElement && Node.GetComponentInChildren<ComUIListElementScript>(includeInactive: true) is { } template)
        {
            template.Initialize();
            m_elementTemplate = template.Node;
            m_elementName = template.Node.Name;
            m_elementDefaultSize = template.m_defaultSize;
            if (template.m_useSetActiveForDisplay)
            {
                template.Node.SetActive(false);
            }
            else
            {
                template.Node.SetActive(true);
                CanvasGroup group = template.Node.GetComponent<CanvasGroup>() ?? template.Node.AddComponent<CanvasGroup>();
                group.Alpha = 0;
                group.BlocksRaycasts = false;
            }
        }
        if (m_contentRectTransform != null)
        {
            PlaceTopLeft(m_contentRectTransform);
            m_lastContentPosition = m_contentRectTransform.AnchoredPosition;
        }
        if (m_extraContent != null)
        {
            RectTransform extra = m_extraContent.GetComponent<RectTransform>() ?? m_extraContent.AddComponent<RectTransform>();
            PlaceTopLeft(extra);
            extra.SizeDelta = new Vector2(m_elementDefaultSize.X, extra.SizeDelta.Y);
            if (m_content != null)
            {
                m_extraContent.SetParent(m_content, false);
            }
            m_extraContent.SetActive(false);
        }
        SetElementAmount(m_elementAmount, null);
    }

    private static void PlaceTopLeft(RectTransform a_rect)
    {
        a_rect.Pivot = new Vector2(0, 1);
        a_rect.AnchorMin = new Vector2(0, 1);
        a_rect.AnchorMax = new Vector2(0, 1);
        a_rect.AnchoredPosition = Vector2.Zero;
        a_rect.Node.LocalRotation = Quaternion.Identity;
        a_rect.Node.LocalScale = Vector3.One;
    }

    // ---------------------------------------------------------------- amount and layout

    public void SetElementAmount(int a_amount) => SetElementAmount(a_amount, null);

    public virtual void SetElementAmount(int a_amount, List<Vector2>? a_sizes)
    {
        int requested = a_amount;
        if (a_amount < 0)
        {
            a_amount = 0;
        }
        if (a_sizes != null && a_sizes.Count != a_amount)
        {
            return;
        }
        // Recycled instances stay visible until the new layout has taken what it needs.
        for (int i = m_elementScripts.Count - 1; i >= 0; i--)
        {
            RecycleAt(i, hide: false);
        }
        m_elementAmount = a_amount;
        m_elementsSize = a_sizes;
        if (m_indexToElement.Length < a_amount)
        {
            m_indexToElement = new ComUIListElementScript?[a_amount];
            m_elementNames = new string?[a_amount];
        }
        else
        {
            Array.Clear(m_indexToElement);
        }
        ProcessElements();
        foreach (ComUIListElementScript pooled in m_unUsedElementScripts)
        {
            pooled.Disable();
        }
        m_ZeroTipsObj?.SetActive(requested <= 0);
    }

    public virtual void ProcessElements()
    {
        m_contentSize = Vector2.Zero;
        bool horizontal = IsHorizontalList;
        Vector2 start = new(m_elementPadding.X, -m_elementPadding.Y);
        if (horizontal)
        {
            start.X += m_elementLayoutOffset;
        }
        else
        {
            start.Y += m_elementLayoutOffset;
        }
        Vector2 offset = start;
        m_elementsRect?.Clear();
        for (int i = 0; i < m_elementAmount; i++)
        {
            stRect rect = LayOut(i, ref offset, start);
            if (m_useOptimized)
            {
                m_elementsRect!.Add(rect);
                if (IsRectInScrollArea(ref rect))
                {
                    CreateElement(i, ref rect);
                }
            }
            else
            {
                CreateElement(i, ref rect);
            }
        }
        if (horizontal)
        {
            m_contentSize.X += m_elementPadding.X;
        }
        else
        {
            m_contentSize.Y += m_elementPadding.Y;
        }
        if (m_extraContent != null)
        {
            if (m_elementAmount == 0)
            {
                m_extraContent.SetActive(false);
            }
            else
            {
                RectTransform extra = m_extraContent.GetComponent<RectTransform>()!;
                extra.AnchoredPosition = new Vector2((int)offset.X, (int)offset.Y);
                m_extraContent.SetActive(true);
                Vector2 size = extra.Size;
                if (horizontal)
                {
                    m_contentSize.X += size.X + m_elementSpacing.X;
                }
                else
                {
                    m_contentSize.Y += size.Y + m_elementSpacing.Y;
                }
            }
        }
        ResizeContent(ref m_contentSize, false);
    }

    /// <summary>The rectangle of index <paramref name="a_index"/> at <paramref name="a_offset"/>, which then moves on to the next one.</summary>
    private stRect LayOut(int a_index, ref Vector2 a_offset, Vector2 a_start)
    {
        float width = m_elementDefaultSize.X, height = m_elementDefaultSize.Y;
        if (m_elementsSize != null && a_index < m_elementsSize.Count)
        {
            if (m_listType == enUIListType.Horizontal)
            {
                width = m_elementsSize[a_index].X;
            }
            else if (m_listType == enUIListType.Vertical)
            {
                height = m_elementsSize[a_index].Y;
            }
        }
        int w = (int)width, h = (int)height;
        a_offset = new Vector2((int)a_offset.X, (int)a_offset.Y);
        var rect = new stRect
        {
            m_left = (int)a_offset.X,
            m_top = (int)a_offset.Y,
            m_width = w,
            m_height = h,
        };
        rect.m_right = rect.m_left + w;
        rect.m_bottom = rect.m_top - h;
        rect.m_center = new Vector2(rect.m_left + w / 2f, rect.m_top - h / 2f);
        m_contentSize.X = MathF.Max(m_contentSize.X, rect.m_right);
        m_contentSize.Y = MathF.Max(m_contentSize.Y, -rect.m_bottom);
        switch (m_listType)
        {
            case enUIListType.Vertical:
                a_offset.Y -= m_elementSpacing.Y + h;
                break;
            case enUIListType.Horizontal:
                a_offset.X += m_elementSpacing.X + w;
                break;
            case enUIListType.VerticalGrid:
                a_offset.X += m_elementSpacing.X + w;
                if (a_offset.X + w > m_scrollAreaSize.X)
                {
                    a_offset.X = a_start.X;
                    a_offset.Y -= m_elementSpacing.Y + h;
                }
                break;
            case enUIListType.HorizontalGrid:
                a_offset.Y -= m_elementSpacing.Y + h;
                if (h - a_offset.Y > m_scrollAreaSize.Y)
                {
                    a_offset.Y = a_start.Y;
                    a_offset.X += m_elementSpacing.X + w;
                }
                break;
        }
        return rect;
    }

    public virtual void ResizeContent(ref Vector2 a_size, bool a_resetPosition)
    {
        float shiftX = 0, shiftY = 0;
        if (m_autoAdjustScrollAreaSize)
        {
            Vector2 old = m_scrollAreaSize;
            m_scrollAreaSize = new Vector2(MathF.Min(a_size.X, m_scrollRectAreaMaxSize.X), MathF.Min(a_size.Y, m_scrollRectAreaMaxSize.Y));
            Vector2 change = m_scrollAreaSize - old;
            RectTransform? own = Node.GetComponent<RectTransform>();
            if (change.LengthSquared() >= 1e-10f && own != null && own.AnchorMin == own.AnchorMax)
            {
                own.SizeDelta += change;
            }
        }
        else if (m_autoCenteredElements)
        {
            if (m_listType == enUIListType.Vertical && a_size.Y < m_scrollAreaSize.Y)
            {
                shiftY = (a_size.Y - m_scrollAreaSize.Y) * 0.5f;
            }
            else if (m_listType is enUIListType.Horizontal or enUIListType.VerticalGrid && a_size.X < m_scrollAreaSize.X)
            {
                shiftX = (m_scrollAreaSize.X - a_size.X) * 0.5f;
            }
        }
        a_size = Vector2.Max(a_size, m_scrollAreaSize);
        if (m_contentRectTransform == null)
        {
            return;
        }
        m_contentRectTransform.SizeDelta = a_size;
        if (a_resetPosition)
        {
            m_contentRectTransform.AnchoredPosition = Vector2.Zero;
        }
        if (shiftX != 0 || shiftY != 0)
        {
            Vector2 p = m_contentRectTransform.AnchoredPosition;
            m_contentRectTransform.AnchoredPosition = new Vector2(shiftX != 0 ? shiftX : p.X, shiftY != 0 ? shiftY : p.Y);
        }
    }

    // ---------------------------------------------------------------- instances

    private bool IsRectInScrollArea(ref stRect a_rect) => IsRectInScrollArea(ref a_rect, ContentPosition);

    private bool IsRectInScrollArea(ref stRect a_rect, Vector2 a_content)
    {
        float cx = a_content.X, cy = a_content.Y;
        return cx + a_rect.m_left + a_rect.m_width >= 0 && cx + a_rect.m_left <= m_scrollAreaSize.X
            && cy + a_rect.m_top - a_rect.m_height <= 0 && cy + a_rect.m_top >= -m_scrollAreaSize.Y;
    }

    private void CreateElement(int a_index, ref stRect a_rect)
    {
        ComUIListElementScript? element = null;
        if (m_unUsedElementScripts.Count > 0)
        {
            element = m_unUsedElementScripts[0];
            m_unUsedElementScripts.RemoveAt(0);
        }
        else if (m_elementTemplate is { IsAlive: true } template && m_content != null)
        {
            Node copy = Node.Instantiate(template, m_content);
            copy.LocalScale = Vector3.One;
            element = copy.GetComponent<ComUIListElementScript>();
        }
        if (element == null)
        {
            return;
        }
        if (onBindItem != null && element.m_bindObject == null)
        {
            element.m_bindObject = onBindItem(element.Node);
        }
        element.Initialize();
        element.Enable(this, a_index, ElementName(a_index), ref a_rect, IsSelectedIndex(a_index));
        m_elementScripts.Add(element);
        if (a_index < m_indexToElement.Length)
        {
            m_indexToElement[a_index] = element;
        }
        onItemVisiable?.Invoke(element);
    }

    private string ElementName(int a_index)
    {
        if (a_index >= m_elementNames.Length)
        {
            return m_elementName + "_" + a_index.ToString(CultureInfo.InvariantCulture);
        }
        return m_elementNames[a_index] ??= m_elementName + "_" + a_index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the instance at position <paramref name="a_slot"/> of the used list into the pool.</summary>
    private void RecycleAt(int a_slot, bool hide)
    {
        ComUIListElementScript element = m_elementScripts[a_slot];
        m_elementScripts.RemoveAt(a_slot);
        if (element.m_index >= 0 && element.m_index < m_indexToElement.Length && ReferenceEquals(m_indexToElement[element.m_index], element))
        {
            m_indexToElement[element.m_index] = null;
        }
        if (hide)
        {
            element.Disable();
        }
        m_unUsedElementScripts.Add(element);
        OnItemRecycle?.Invoke(element);
    }

    // ---------------------------------------------------------------- per frame

    protected override void LateUpdate()
    {
        if (!m_isInitialized)
        {
            return;
        }
        if (m_useOptimized)
        {
            UpdateElementsScroll();
        }
        if (m_scrollRect != null && !m_scrollExternal)
        {
            if (!m_scrollRect.Enabled && (m_contentSize.X > m_scrollAreaSize.X || m_contentSize.Y > m_scrollAreaSize.Y))
            {
                m_scrollRect.Enabled = true;
            }
            DetectScroll();
        }
        UpdateSnap();
    }

    private void OnScrolled(Vector2 a_value)
    {
        if (m_useOptimized && m_isInitialized)
        {
            UpdateElementsScroll();
        }
    }

    /// <summary>Pools the instances that left the viewport and gives the indices that entered it instances.</summary>
    public void UpdateElementsScroll()
    {
        if (m_elementsRect == null)
        {
            return;
        }
        Vector2 content = ContentPosition;
        for (int i = m_elementScripts.Count - 1; i >= 0; i--)
        {
            ComUIListElementScript element = m_elementScripts[i];
            if (!IsRectInScrollArea(ref element.m_rect, content))
            {
                RecycleAt(i, hide: true);
            }
        }
        GetVisibleRange(content, out int first, out int last);
        bool created = false;
        for (int i = first; i <= last; i++)
        {
            if (m_indexToElement[i] != null)
            {
                continue;
            }
            stRect rect = m_elementsRect[i];
            if (IsRectInScrollArea(ref rect, content))
            {
                CreateElement(i, ref rect);
                created = true;
            }
        }
        if (created && m_isRefreshSiblingIndexOnUpdate)
        {
            RefreshVisibleElementSiblingIndex();
        }
    }

    /// <summary>
    /// The first and last index that may touch the viewport. Along the scrolling axis the rectangles only move one
    /// way as the index grows (rows of a grid share theirs), so both ends are found by binary search.
    /// </summary>
    private void GetVisibleRange(Vector2 a_content, out int a_first, out int a_last)
    {
        List<stRect> rects = m_elementsRect!;
        int n = rects.Count;
        a_first = 0;
        a_last = -1;
        if (n == 0)
        {
            return;
        }
        bool horizontal = IsHorizontalList;
        // The first index whose far edge has reached the viewport's start edge.
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            stRect r = rects[mid];
            bool reached = horizontal ? a_content.X + r.m_left + r.m_width >= 0 : a_content.Y + r.m_top - r.m_height <= 0;
            if (reached)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        a_first = lo;
        // The last index whose near edge is still before the viewport's end edge.
        lo = a_first;
        hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            stRect r = rects[mid];
            bool before = horizontal ? a_content.X + r.m_left <= m_scrollAreaSize.X : a_content.Y + r.m_top >= -m_scrollAreaSize.Y;
            if (before)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        a_last = lo - 1;
    }

    private void DetectScroll()
    {
        Vector2 position = ContentPosition;
        if ((position - m_lastContentPosition).LengthSquared() < 1e-10f)
        {
            return;
        }
        if (IsHorizontalList)
        {
            float range = m_contentSize.X - m_scrollAreaSize.X;
            m_scrollValue = new Vector2(range == 0 ? 0 : position.X / range, 0);
        }
        else
        {
            float range = m_contentSize.Y - m_scrollAreaSize.Y;
            m_scrollValue = new Vector2(0, range == 0 ? 0 : position.Y / range);
        }
        m_lastContentPosition = position;
    }

    /// <summary>Ticks the window of every instance in use.</summary>
    public void Tick(float a_fElapsed)
    {
        for (int i = 0; i < m_elementScripts.Count; i++)
        {
            if (m_elementScripts[i] is { IsAlive: true } element && element.Node.GetComponent<GuiObject>() is { } window)
            {
                window.Tick(a_fElapsed);
            }
        }
    }

    // ---------------------------------------------------------------- selection

    public virtual bool IsSelectedIndex(int a_index) => m_selectedElementIndex == a_index;

    public int GetSelectedIndex() => m_selectedElementIndex;

    public int GetLastSelectedIndex() => m_lastSelectedElementIndex;

    public ComUIListElementScript? GetSelectedElement() => GetElemenet(m_selectedElementIndex);

    public ComUIListElementScript? GetLastSelectedElement() => GetElemenet(m_lastSelectedElementIndex);

    public virtual void SelectElement(int a_index, bool a_isDispatchSelectedChangeEvent)
    {
        int old = m_selectedElementIndex;
        m_lastSelectedElementIndex = old;
        m_selectedElementIndex = a_index;
        if (old == a_index)
        {
            return;
        }
        if (old >= 0 && GetElemenet(old) is { } previous)
        {
            previous.ChangeDisplay(false);
        }
        if (a_index >= 0 && GetElemenet(a_index) is { } current)
        {
            current.ChangeDisplay(true);
            onItemSelected?.Invoke(current);
        }
    }

    // ---------------------------------------------------------------- queries

    public ComUIListElementScript? GetElemenet(int a_index)
    {
        if (a_index < 0 || a_index >= m_elementAmount)
        {
            return null;
        }
        if (a_index < m_indexToElement.Length)
        {
            return m_indexToElement[a_index];
        }
        return null;
    }

    public int GetElementAmount() => m_elementAmount;

    public stRect GetElementRect(int a_index)
    {
        if (a_index < 0 || a_index >= m_elementAmount)
        {
            return default;
        }
        if (m_elementsRect != null && a_index < m_elementsRect.Count)
        {
            return m_elementsRect[a_index];
        }
        return GetElemenet(a_index)?.m_rect ?? default;
    }

    public bool IsElementInScrollArea(int a_index)
    {
        if (a_index < 0 || a_index >= m_elementAmount)
        {
            return false;
        }
        stRect rect = GetElementRect(a_index);
        return IsRectInScrollArea(ref rect);
    }

    public Vector2 GetScrollValue() => m_scrollValue;

    // ---------------------------------------------------------------- programmatic scrolling

    public void MoveElementInScrollArea(int a_index, float a_normalizedOffset, bool a_moveImmediately)
    {
        if (a_index < 0 || a_index >= m_elementAmount || m_contentRectTransform == null)
        {
            return;
        }
        stRect r = GetElementRect(a_index);
        Vector2 c = ContentPosition;
        float shiftX = 0, shiftY = 0;
        if (c.X + r.m_left < 0 || c.X + r.m_left + r.m_width > m_scrollAreaSize.X)
        {
            shiftX = m_scrollAreaSize.X * a_normalizedOffset - (r.m_width * a_normalizedOffset + c.X + r.m_left);
        }
        if (c.Y + r.m_top > 0 || c.Y + r.m_top - r.m_height < -m_scrollAreaSize.Y)
        {
            shiftY = -m_scrollAreaSize.Y * a_normalizedOffset - (c.Y + r.m_top - r.m_height * a_normalizedOffset);
        }
        var target = new Vector2(c.X + shiftX, c.Y + shiftY);
        m_moveTween?.Kill();
        m_moveTween = null;
        if (a_moveImmediately)
        {
            m_contentRectTransform.AnchoredPosition = target;
            return;
        }
        // The animation may overshoot the edges a little; the scroll area's elasticity takes it back.
        target.X = Math.Clamp(target.X, MathF.Min(m_scrollAreaSize.X - m_contentSize.X - 10, 10), 10);
        target.Y = Math.Clamp(target.Y, -10, MathF.Max(m_contentSize.Y - m_scrollAreaSize.Y + 10, -10));
        m_moveTween = Tween.AnchoredPosition(m_contentRectTransform, target, m_fSpeed).SetEase(Ease.OutQuad);
        if (m_scrollRect != null)
        {
            m_scrollRect.Velocity = Vector2.Zero;
        }
    }

    public void EnsureElementVisable(int a_index)
    {
        if (IsHorizontalList || a_index < 0 || a_index >= m_elementAmount || m_contentRectTransform == null)
        {
            return;
        }
        Vector2 p = m_contentRectTransform.AnchoredPosition;
        m_contentRectTransform.AnchoredPosition = new Vector2(p.X, -GetElementRect(a_index).m_top);
    }

    public void SetScrollPosition(int a_index, Vector2 a_vc)
    {
        for (int i = 0; i < m_elementScripts.Count; i++)
        {
            ComUIListElementScript element = m_elementScripts[i];
            stRect rect = element.m_originRect;
            if (i > a_index)
            {
                rect.m_left = (int)(rect.m_left + a_vc.X);
                rect.m_top = (int)(rect.m_top - a_vc.Y);
                rect.m_right = rect.m_left + rect.m_width;
                rect.m_bottom = rect.m_top - rect.m_height;
            }
            element.SetRect(ref rect);
        }
    }

    public void ResetContentPosition()
    {
        if (m_contentRectTransform != null)
        {
            m_contentRectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    public void AutoScroll2Bottom() => m_scrollValue = new Vector2(0, 1);

    public void SetRollEnable(bool a_enable)
    {
        if (m_scrollRect == null)
        {
            return;
        }
        if (!a_enable)
        {
            m_scrollRect.Horizontal = false;
            m_scrollRect.Vertical = false;
            return;
        }
        m_scrollRect.Horizontal = IsHorizontalList;
        m_scrollRect.Vertical = !IsHorizontalList;
    }

    // ---------------------------------------------------------------- geometry

    public void SetSrollAreaSize(float x, float y)
    {
        m_scrollAreaSize = new Vector2(x, y);
        if (m_scrollRect?.Node.GetComponent<RectTransform>() is { } area && area.AnchorMin == area.AnchorMax)
        {
            area.SizeDelta = m_scrollAreaSize;
        }
    }

    public void SetContentSize(Vector2 vc)
    {
        if (m_contentRectTransform == null)
        {
            return;
        }
        m_contentSize += vc;
        m_contentRectTransform.SizeDelta += vc;
    }

    public void ShowExtraContent() => m_extraContent?.SetActive(true);

    public void HideExtraContent() => m_extraContent?.SetActive(false);

    public void RefreshVisibleElement()
    {
        for (int i = 0; i < m_elementScripts.Count; i++)
        {
            onItemVisiable?.Invoke(m_elementScripts[i]);
        }
    }

    /// <summary>Larger indices first among the content's children, so smaller ones draw on top.</summary>
    public void RefreshVisibleElementSiblingIndex()
    {
        m_elementScripts.Sort(ms_largerIndexFirst);
        for (int i = 0; i < m_elementScripts.Count; i++)
        {
            m_elementScripts[i].Node.SiblingIndex = i;
        }
    }

    public void SetDirty()
    {
        if (IsActive())
        {
            SetElementAmount(m_elementAmount, m_elementsSize);
        }
    }

    /// <summary>Animated properties of the list changed: lay it out again.</summary>
    public void OnDidApplyAnimationProperties() => SetDirty();

    /// <summary>Stores <paramref name="a_new"/> and marks the list dirty when it differs from <paramref name="a_current"/>.</summary>
    public void SetProperty<T>(ref T a_current, T a_new)
    {
        if (a_current == null && a_new == null || a_current != null && a_current.Equals(a_new))
        {
            return;
        }
        a_current = a_new;
        SetDirty();
    }

    // ---------------------------------------------------------------- drags, snapping and paging

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (m_isSlideByElem && m_elementAmount > 1 && m_listType is enUIListType.Vertical or enUIListType.Horizontal)
        {
            beginScrollBarValue = NormalizedPosition(m_scrollRect);
            return;
        }
        if (m_parentScrollRect == null || m_scrollRect == null)
        {
            return;
        }
        bool verticalBound = !IsHorizontalList;
        Vector2 movement = e.Position - e.PressPosition;
        bool wide = MathF.Abs(movement.X) >= MathF.Abs(movement.Y);
        isVertical = !wide;
        if (verticalBound && wide)
        {
            m_scrollRect.Vertical = false;
            isSelf = false;
            m_parentScrollRect.OnBeginDrag(e);
            beginScrollBarValue = m_parentScrollRect.HorizontalNormalizedPosition;
            if (m_parentScrollRect.Horizontal)
            {
                targetPosition = -1;
            }
            OnParentBeginDrag?.Invoke();
        }
        else if (!verticalBound && !wide)
        {
            m_scrollRect.Horizontal = false;
            isSelf = false;
            m_parentScrollRect.OnBeginDrag(e);
            beginScrollBarValue = m_parentScrollRect.VerticalNormalizedPosition;
            OnParentBeginDrag?.Invoke();
            Logger.LogEx("common", "v:{0}", beginScrollBarValue);
        }
        else
        {
            isSelf = true;
            m_scrollRect.OnBeginDrag(e);
        }
        m_dragStarted = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (m_parentScrollRect == null || !m_dragStarted)
        {
            return;
        }
        if (isSelf)
        {
            m_scrollRect?.OnDrag(e);
        }
        else
        {
            m_parentScrollRect.OnDrag(e);
        }
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (m_isSlideByElem && m_elementAmount > 1 && m_listType is enUIListType.Vertical or enUIListType.Horizontal)
        {
            EndElementDrag(e);
            return;
        }
        if (m_parentScrollRect == null || m_scrollRect == null || !m_dragStarted)
        {
            return;
        }
        m_dragStarted = false;
        if (m_parentScrollRect.Horizontal)
        {
            targetPosition = -1;
        }
        if (isSelf)
        {
            m_scrollRect.OnEndDrag(e);
            return;
        }
        m_parentScrollRect.OnEndDrag(e);
        OnParentEndDrag?.Invoke();
        float p = m_parentScrollRect.HorizontalNormalizedPosition;
        if (!IsHorizontalList)
        {
            if (p >= 0 && p <= 1)
            {
                if (MathF.Abs(p - beginScrollBarValue) > 0.0364f - 0.0012f * m_pageNum && m_parentScrollRect.Horizontal)
                {
                    if (p > beginScrollBarValue && m_index < m_pageNum - 1)
                    {
                        SetPageTarget(m_index + 1);
                    }
                    else if (p <= beginScrollBarValue && m_index > 0)
                    {
                        SetPageTarget(m_index - 1);
                    }
                    else
                    {
                        targetPosition = beginScrollBarValue;
                    }
                }
                else if (m_parentScrollRect.Horizontal)
                {
                    targetPosition = beginScrollBarValue;
                }
            }
            else if (p < 0)
            {
                OnCarousel?.Invoke(0);
            }
            else
            {
                OnCarousel?.Invoke(m_elementAmount - 1);
            }
            m_scrollRect.Vertical = true;
        }
        else
        {
            m_scrollRect.Horizontal = true;
        }
        Logger.LogEx("common", "target:{0} {1} {2}", targetPosition, p, beginScrollBarValue);
    }

    private void EndElementDrag(PointerEventData e)
    {
        if (m_scrollRect == null)
        {
            return;
        }
        m_scrollRect.OnEndDrag(e);
        bool horizontal = IsHorizontalList;
        float p = NormalizedPosition(m_scrollRect);
        if (p >= 0 && p <= 1)
        {
            bool scrolls = horizontal ? m_scrollRect.Horizontal : m_scrollRect.Vertical;
            if (MathF.Abs(p - beginScrollBarValue) <= 0.01f || !scrolls)
            {
                targetPosition = beginScrollBarValue;
            }
            else
            {
                int k = m_elementAmount - 1;
                int page = p > beginScrollBarValue ? (int)MathF.Ceiling(p * k) : (int)MathF.Floor(p * k);
                targetPosition = page / (float)k;
                m_nextPage = page;
                SetScrolls(m_scrollRect, horizontal, false);
            }
        }
        else if (p < 0)
        {
            OnCarousel?.Invoke(0);
        }
        else
        {
            OnCarousel?.Invoke(m_elementAmount - 1);
        }
    }

    private void SetPageTarget(int a_page)
    {
        float parentWidth = m_parentScrollRect?.Content?.Size.X ?? 0;
        float range = parentWidth - m_contentSize.X;
        targetPosition = range == 0 ? 0 : m_contentSize.X * a_page / range;
        m_nextPage = a_page;
        if (m_parentScrollRect != null)
        {
            m_parentScrollRect.Horizontal = false;
        }
    }

    public void ToNextPage(int a_index) => TurnPage(a_index, a_index + 1);

    public void ToLastPage(int a_index) => TurnPage(a_index, a_index - 1);

    private void TurnPage(int a_from, int a_to)
    {
        if (IsHorizontalList || m_parentScrollRect == null || a_to < 0 || a_to >= m_pageNum || a_from == a_to)
        {
            return;
        }
        SetPageTarget(a_to);
        isSelf = false;
    }

    private void UpdateSnap()
    {
        if (targetPosition < 0)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (m_isSlideByElem && isSelf)
        {
            if (m_scrollRect == null)
            {
                return;
            }
            bool horizontal = IsHorizontalList;
            float p = NormalizedPosition(m_scrollRect);
            if (MathF.Abs(p - targetPosition) < 0.005f)
            {
                SetNormalized(m_scrollRect, horizontal, targetPosition);
                beginScrollBarValue = -1;
                targetPosition = -1;
                SetScrolls(m_scrollRect, horizontal, true);
                if (OnCarousel != null)
                {
                    OnCarousel(m_nextPage);
                    m_nextPage = -1;
                }
                return;
            }
            SetNormalized(m_scrollRect, horizontal, ScrollRect.SmoothDamp(p, targetPosition, ref m_moveSpeed, SnapSmoothTime, dt));
            return;
        }
        if (m_parentScrollRect == null || isSelf)
        {
            return;
        }
        float position = m_parentScrollRect.HorizontalNormalizedPosition;
        if (MathF.Abs(position - targetPosition) < 0.005f)
        {
            m_parentScrollRect.HorizontalNormalizedPosition = targetPosition;
            beginScrollBarValue = -1;
            targetPosition = -1;
            m_parentScrollRect.Horizontal = true;
            if (m_scrollRect != null)
            {
                m_scrollRect.Vertical = !IsHorizontalList;
            }
            OnCarousel?.Invoke(m_nextPage);
            return;
        }
        m_parentScrollRect.HorizontalNormalizedPosition = ScrollRect.SmoothDamp(position, targetPosition, ref m_moveSpeed, SnapSmoothTime, dt);
    }

    private float NormalizedPosition(ScrollRect? a_area) =>
        a_area == null ? 0 : IsHorizontalList ? a_area.HorizontalNormalizedPosition : a_area.VerticalNormalizedPosition;

    private static void SetNormalized(ScrollRect a_area, bool a_horizontal, float a_value)
    {
        if (a_horizontal)
        {
            a_area.HorizontalNormalizedPosition = a_value;
        }
        else
        {
            a_area.VerticalNormalizedPosition = a_value;
        }
    }

    private static void SetScrolls(ScrollRect a_area, bool a_horizontal, bool a_on)
    {
        if (a_horizontal)
        {
            a_area.Horizontal = a_on;
        }
        else
        {
            a_area.Vertical = a_on;
        }
    }

    protected override void OnDestroy()
    {
        m_moveTween?.Kill();
        if (m_scrollRect != null && m_onScrolled != null)
        {
            m_scrollRect.OnValueChanged.RemoveListener(m_onScrolled);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ComUIListScript)source;
        m_autoAdjustScrollAreaSize = s.m_autoAdjustScrollAreaSize;
        m_autoCenteredElements = s.m_autoCenteredElements;
        m_elementAmount = s.m_elementAmount;
        m_elementLayoutOffset = s.m_elementLayoutOffset;
        m_elementPadding = s.m_elementPadding;
        m_elementSpacing = s.m_elementSpacing;
        m_extraContent = map.Remap(s.m_extraContent);
        m_fSpeed = s.m_fSpeed;
        m_listType = s.m_listType;
        m_scrollExternal = s.m_scrollExternal;
        m_scrollRect = map.Remap(s.m_scrollRect);
        m_scrollRectAreaMaxSize = s.m_scrollRectAreaMaxSize;
        m_useExternalElement = s.m_useExternalElement;
        m_useOptimized = s.m_useOptimized;
        m_isRefreshSiblingIndexOnUpdate = s.m_isRefreshSiblingIndexOnUpdate;
        m_ZeroTipsObj = map.Remap(s.m_ZeroTipsObj);
        m_isSlideByElem = s.m_isSlideByElem;
    }
}
