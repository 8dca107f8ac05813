using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lets pointers hit the graphics of its canvas, and of nested canvases that have no raycaster of their own.
/// Disable it to make the canvas ignore pointers. A root canvas without one is never hit.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
