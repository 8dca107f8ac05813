using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>One vertex of a batch: world (or canvas) position, texture coordinate and premultiplied colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector3 position, Vector2 uv, Color32 color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}
