using System.Numerics;
using Engine.Render;

namespace Engine.UI;

/// <summary>A component on a graphic's node that may refuse a hit the rect test accepted (odd shapes, holes).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
