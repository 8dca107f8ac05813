using System.Numerics;
using Engine.Render;

namespace cs;

/// <summary>One vertex as the text layout writes it: every channel a UI mesh can carry.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = VertexHelper.s_DefaultNormal,
        tangent = VertexHelper.s_DefaultTangent,
        color = Color32.White,
    };
}
