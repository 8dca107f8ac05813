using Engine.Scene;

namespace Engine.UI;

/// <summary>A graphic under a screen point. <see cref="SortIndex"/> grows towards the front over the whole UI.</summary>
public readonly record struct UiRaycastHit(Graphic Graphic, Canvas Canvas, long SortIndex)
{
    public Node Node => Graphic.Node;
}
