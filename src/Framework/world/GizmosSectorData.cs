using System.Numerics;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// A fan around a centre in its parent's x–y plane, from the start to the end angle (degrees from the local x axis).
/// It follows the parent: the points are placed anew at every drawing. A destroyed parent draws nothing.
/// </summary>
[LuaClass("cs.GizmosSectorData")]
public sealed class GizmosSectorData : GizmosData
{
    public Node? m_parent;
    public Vector3 m_center;
    public float m_radius;
    public float m_startAngle;
    public float m_endAngle;
    public int m_segments = 32;

    public override GizmosType type => GizmosType.Sector;

    /// <summary>The centre in thousandths in the parent's space, the radius in units, the angles in degrees.</summary>
    public void SetData(Node? a_parent, Vector3Int a_center, float a_radius, float a_startAngle, float a_endAngle)
    {
        m_parent = a_parent;
        m_center = a_center.ToVector3();
        m_radius = a_radius;
        m_startAngle = a_startAngle;
        m_endAngle = a_endAngle;
    }

    public override void DrawGizmos()
    {
        if (m_parent != null && !m_parent.IsAlive)
        {
            return;
        }
        Gizmos.Color = m_color;
        Vector3 start = Direction(m_startAngle);
        Vector3 end = Direction(m_endAngle);
        // A full circle has its two radii on top of each other: it is drawn without them.
        if (Vector3.DistanceSquared(start, end) >= 1e-10f)
        {
            Gizmos.DrawLine(ToWorld(m_center), ToWorld(m_center + start * m_radius));
            Gizmos.DrawLine(ToWorld(m_center), ToWorld(m_center + end * m_radius));
        }
        if (m_segments <= 0)
        {
            return;
        }
        float step = (m_endAngle - m_startAngle) / m_segments;
        Vector3 previous = ToWorld(m_center + start * m_radius);
        for (int i = 1; i <= m_segments; i++)
        {
            Vector3 next = ToWorld(m_center + Direction(m_startAngle + step * i) * m_radius);
            Gizmos.DrawLine(previous, next);
            previous = next;
        }
    }

    private static Vector3 Direction(float degrees)
    {
        float radians = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f);
    }

    private Vector3 ToWorld(Vector3 local) => m_parent != null ? m_parent.TransformPoint(local) : local;
}
