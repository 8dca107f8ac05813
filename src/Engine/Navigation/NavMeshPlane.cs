namespace Engine.Navigation;

/// <summary>The world plane a navigation mesh lies in: x–z (ground seen from above) or x–y (a side view).</summary>
public enum NavMeshPlane
{
    XZ,
    XY,
}
