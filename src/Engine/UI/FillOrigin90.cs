namespace Engine.UI;

/// <summary>Radial90 fills pivot on a corner.</summary>
public enum FillOrigin90
{
    BottomLeft, TopLeft, TopRight, BottomRight,
}
