namespace Engine.UI.Recycling;

/// <summary>
/// What a <see cref="RecyclingListAdapter{TParams, TViewsHolder}"/> lays out in: its scroll area (whose content
/// holds the item views) and the spacing along and across the scrolling axis. Sizes are canvas units; along the
/// axis means heights for a vertical list and widths for a horizontal one.
/// </summary>
public class ListAdapterParams
{
    public ScrollRect? ScrollRect;
    /// <summary>False: items stack downwards; true: they run left to right.</summary>
    public bool Horizontal;
    /// <summary>The size an item has until it is measured.</summary>
    public float DefaultItemSize = 100f;
    public float Spacing;
    /// <summary>Space before the first and after the last item, along the axis.</summary>
    public float PaddingStart;
    public float PaddingEnd;
    /// <summary>Space on either side of the items, across the axis (left and right, or top and bottom).</summary>
    public float CrossPaddingStart;
    public float CrossPaddingEnd;
    /// <summary>Idle item views kept for reuse; more are destroyed.</summary>
    public int MaxPooledViews = 64;

    /// <summary>Copies the settings of <paramref name="other"/> (a template's, for a cloned adapter).</summary>
    public virtual void CopyFrom(ListAdapterParams other, Scene.CloneMap map)
    {
        ScrollRect = map.Remap(other.ScrollRect);
        Horizontal = other.Horizontal;
        DefaultItemSize = other.DefaultItemSize;
        Spacing = other.Spacing;
        PaddingStart = other.PaddingStart;
        PaddingEnd = other.PaddingEnd;
        CrossPaddingStart = other.CrossPaddingStart;
        CrossPaddingEnd = other.CrossPaddingEnd;
        MaxPooledViews = other.MaxPooledViews;
    }
}
