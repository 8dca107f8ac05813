namespace Engine.Render;

/// <summary>
/// A run of indexed triangles that share texture, material, clip and mask: one draw call.
/// Indices point into <see cref="DrawList.Vertices"/>.
/// </summary>
public struct DrawBatch
{
    public Texture Texture;
    public Material Material;
    public int IndexStart;
    public int IndexCount;
    /// <summary>Scissor rectangle in screen pixels (lower-left origin), or null for none.</summary>
    public RectInt? Clip;
    /// <summary>A shaped clip inside <see cref="Clip"/>, or null for none.</summary>
    public ShapeMask? Mask;
}
