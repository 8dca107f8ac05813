using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows the subtree only inside this node's graphic: inside its rect's screen rectangle (scissor), and, when the
/// graphic is an image with a sprite, only where that sprite is opaque. With <see cref="ShowMaskGraphic"/> off the
/// mask's own graphic is not drawn but still catches pointers.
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
