using Engine.Scene;

namespace Engine.UI;

/// <summary>Overrides the sizes a node reports to layout groups; <see cref="IgnoreLayout"/> takes it out of its group.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    public int LayoutPriority { get; set; } = 1;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (LayoutElement)source;
        IgnoreLayout = s.IgnoreLayout;
        MinWidth = s.MinWidth;
        PreferredWidth = s.PreferredWidth;
        FlexibleWidth = s.FlexibleWidth;
        MinHeight = s.MinHeight;
        PreferredHeight = s.PreferredHeight;
        FlexibleHeight = s.FlexibleHeight;
        LayoutPriority = s.LayoutPriority;
    }
}
