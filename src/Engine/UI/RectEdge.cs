namespace Engine.UI;

/// <summary>A side of a parent rect.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
