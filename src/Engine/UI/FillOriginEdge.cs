namespace Engine.UI;

/// <summary>Radial180 fills pivot on the middle of an edge; Radial360 fills start pointing at an edge.</summary>
public enum FillOriginEdge
{
    Bottom, Left, Top, Right,
}
