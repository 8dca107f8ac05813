using Engine.Scene;

namespace Engine.UI;

/// <summary>Sizes its own rect to the minimum or preferred size its layout elements report.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);
    public void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    protected override void OnEnable() => Node.World.GetService<UiRegistry>().LayoutControllerCount++;

    protected override void OnDisable() => Node.World.GetService<UiRegistry>().LayoutControllerCount--;

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = Node.GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ContentSizeFitter)source;
        HorizontalFit = s.HorizontalFit;
        VerticalFit = s.VerticalFit;
    }
}
