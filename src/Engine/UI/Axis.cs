namespace Engine.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>A side of a parent rect.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
