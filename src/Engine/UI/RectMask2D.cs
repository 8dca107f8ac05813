using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips everything below to this node's rect (as a scissor rectangle on screen, so it assumes the rect is not
/// rotated). Graphics entirely outside are neither drawn nor hit. Nested masks intersect.
/// </summary>
public sealed class RectMask2D : Component
{
    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() is null)
        {
            Node.AddComponent<RectTransform>();
        }
    }
}
