using System.Numerics;
using Engine.Render;

namespace Engine.UI;

/// <summary>A vertex of a graphic's mesh in its node's local space; the colour is straight (not premultiplied).</summary>
public struct UiVertex(Vector3 position, Color32 color, Vector2 uv)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 Uv = uv;
}
