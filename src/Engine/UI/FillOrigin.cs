namespace Engine.UI;

/// <summary>Where a fill starts. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1.</summary>
public enum FillOrigin
{
    Left = 0, Right = 1,
    Bottom = 0, Top = 1,
}
