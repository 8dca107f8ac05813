using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows the subtree only inside this node's graphic. There is no stencil buffer behind it: the mask clips to the
/// screen rectangle of its rect, like <see cref="RectMask2D"/>, so a round mask sprite clips as its bounding box.
/// With <see cref="ShowMaskGraphic"/> off the mask's own graphic is not drawn but still catches pointers.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        ShowMaskGraphic = ((Mask)source).ShowMaskGraphic;
    }
}
