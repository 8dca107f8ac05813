namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine patches: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
    /// <summary>The sprite repeated at its native size, the last row and column cut.</summary>
    Tiled,
    /// <summary>A part of the sprite shown by <see cref="Image.FillAmount"/>, in the way <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1.</summary>
public enum FillOrigin
{
    Left = 0, Right = 1,
    Bottom = 0, Top = 1,
}

/// <summary>Radial90 fills pivot on a corner.</summary>
public enum FillOrigin90
{
    BottomLeft, TopLeft, TopRight, BottomRight,
}

/// <summary>Radial180 fills pivot on the middle of an edge; Radial360 fills start pointing at an edge.</summary>
public enum FillOriginEdge
{
    Bottom, Left, Top, Right,
}
