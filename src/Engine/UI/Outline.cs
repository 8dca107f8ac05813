using System.Numerics;

namespace Engine.UI;

/// <summary>Four copies of the mesh behind it, one per diagonal at <see cref="Shadow.EffectDistance"/>: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0)
        {
            return;
        }

        var d = EffectDistance;
        ReadOnlySpan<Vector2> offsets = [new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y)];
        mesh.AddCopiesBehind(offsets, EffectColor.ToColor32(), UseGraphicAlpha);
    }
}
