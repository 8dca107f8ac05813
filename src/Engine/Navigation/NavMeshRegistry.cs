namespace Engine.Navigation;

/// <summary>The navigation mesh agents of a world use unless given their own; a world service.</summary>
public sealed class NavMeshRegistry
{
    public NavMesh? Active { get; set; }
}
