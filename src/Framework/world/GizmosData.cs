using Engine.Render;
using LuaBridge;

namespace cs;

/// <summary>A shape outlined in the debug view. Its id is given by <see cref="GizmosMgr.AddGizmosData"/>.</summary>
[LuaClass("cs.GizmosData")]
public abstract class GizmosData
{
    /// <summary>Opaque green until a script sets another colour.</summary>
    public Color m_color = new(0f, 1f, 0f, 1f);

    public int id { get; internal set; }

    public abstract GizmosType type { get; }

    /// <summary>Draws the outline with <see cref="Gizmos"/>; the manager calls it only while the debug view is drawn.</summary>
    public abstract void DrawGizmos();

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name; anything else leaves the colour as it was.</summary>
    public void SetColor(string? a_color)
    {
        if (HtmlColor.TryParse(a_color, out Color color))
        {
            m_color = color;
        }
    }
}
