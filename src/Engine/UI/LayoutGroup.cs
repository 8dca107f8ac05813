using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place their active children (those not marked <see cref="LayoutElement.IgnoreLayout"/>).
/// A group is itself a layout element: it reports the total size its children need, so groups nest and fitters
/// can size to them. Children are anchored to the group's upper-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    protected readonly List<RectTransform> Children = new(16);
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectPadding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    protected RectTransform Rect => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void OnEnable() => Node.World.GetService<UiRegistry>().LayoutControllerCount++;

    protected override void OnDisable() => Node.World.GetService<UiRegistry>().LayoutControllerCount--;

    public virtual void CalculateLayoutInputHorizontal()
    {
        Children.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveSelf || !child.IsAlive || LayoutUtility.IgnoresLayout(child))
            {
                continue;
            }

            if (child.GetComponent<RectTransform>() is { } rt)
            {
                Children.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0)
        { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else
        { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected float Alignment(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="required"/> size (padding excluded) starts along an axis, by alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        float size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float surplus = size - (required + padding);
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * Alignment(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (x) or top (y) edge with <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            min.X = max.X = 0f;
            sd.X = size;
            ap.X = pos + size * pivot.X;
        }
        else
        {
            min.Y = max.Y = 1f;
            sd.Y = size;
            ap.Y = -pos - size * (1f - pivot.Y);
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child along an axis keeping its current size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = axis == 0 ? child.Rect.Width : child.Rect.Height;
        SetChildAlongAxis(child, axis, pos, size);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (LayoutGroup)source;
        Padding = s.Padding;
        ChildAlignment = s.ChildAlignment;
    }
}
