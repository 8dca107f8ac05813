using System.Numerics;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// A rectangle fixed in the world where it was set, outlined three times (the corners, then pushed out by 0.01 and
/// 0.02 units) so the line reads thicker.
/// </summary>
[LuaClass("cs.GizmosRectData")]
public sealed class GizmosRectData : GizmosData
{
    public Vector3[] m_vertices = new Vector3[4];
    public Vector3[] m_vertices2 = new Vector3[4];
    public Vector3[] m_vertices3 = new Vector3[4];

    // Lower left, lower right, upper right, upper left: each corner moves away from the middle.
    private static readonly Vector3[] s_outward = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];

    public override GizmosType type => GizmosType.Rectangle;

    /// <summary>
    /// The corners in thousandths in the parent's space, in drawing order from the lower left anticlockwise. The world
    /// points are fixed now; the rectangle does not follow the parent afterwards.
    /// </summary>
    public void SetData(Node? a_parent, Vector3Int a_vertice1, Vector3Int a_vertice2, Vector3Int a_vertice3, Vector3Int a_vertice4)
    {
        ReadOnlySpan<Vector3Int> corners = [a_vertice1, a_vertice2, a_vertice3, a_vertice4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 local = corners[i].ToVector3();
            m_vertices[i] = ToWorld(a_parent, local);
            m_vertices2[i] = ToWorld(a_parent, local + s_outward[i] * 0.01f);
            m_vertices3[i] = ToWorld(a_parent, local + s_outward[i] * 0.02f);
        }
    }

    private static Vector3 ToWorld(Node? parent, Vector3 local) => parent is { IsAlive: true } ? parent.TransformPoint(local) : local;

    public override void DrawGizmos()
    {
        Gizmos.Color = m_color;
        DrawLoop(m_vertices);
        DrawLoop(m_vertices2);
        DrawLoop(m_vertices3);
    }

    private static void DrawLoop(Vector3[] points)
    {
        for (int j = 0; j < 4; j++)
        {
            Gizmos.DrawLine(points[j], points[(j + 1) % 4]);
        }
    }
}
