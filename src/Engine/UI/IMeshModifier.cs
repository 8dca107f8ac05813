namespace Engine.UI;

/// <summary>A component on a graphic's node that changes the mesh after the graphic has filled it (shadow, outline).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}
