using Engine.Render;
using LuaBridge;

namespace cs;

/// <summary>
/// The shapes scripts outline for debugging (a skill's rectangular or fan-shaped hit area), drawn in list order while
/// the debug view is on and never in normal rendering. Scripts reach it as <c>cs.GizmosMgr.Get()</c>.
/// </summary>
[LuaClass("cs.GizmosMgr", Export = LuaExport.Marked)]
public sealed class GizmosMgr : BehaviourSingleton<GizmosMgr>, IGizmoSource
{
    /// <summary>Shapes kept at most: a script that adds without removing must not grow the list for ever.</summary>
    public const int MaxShapes = 4096;

    public readonly List<GizmosData> m_gizmosDataList = new();
    private int m_gizmosId;
    private bool m_bFullReported;

    protected override void _Initialize() => Node.World.GetService<GizmoRegistry>().Add(this);

    protected override void _Clear()
    {
        Node.World.GetService<GizmoRegistry>().Remove(this);
        m_gizmosDataList.Clear();
    }

    protected override void OnDestroy() => Node.World.GetService<GizmoRegistry>().Remove(this);

    /// <summary>Appends the shape with the next id (0, 1, 2, …).</summary>
    [LuaMember]
    public void AddGizmosData(GizmosData? a_data)
    {
        if (a_data == null)
        {
            return;
        }
        if (m_gizmosDataList.Count >= MaxShapes)
        {
            if (!m_bFullReported)
            {
                m_bFullReported = true;
                Logger.Error("GizmosMgr: {0} shapes already; remove some before adding more", MaxShapes);
            }
            a_data.id = -1;
            return;
        }
        a_data.id = m_gizmosId++;
        m_gizmosDataList.Add(a_data);
    }

    /// <summary>Removes the first shape with that id; an id no shape has changes nothing.</summary>
    [LuaMember]
    public void RemoveGizmosData(int a_id)
    {
        for (int i = 0; i < m_gizmosDataList.Count; i++)
        {
            if (m_gizmosDataList[i].id == a_id)
            {
                m_gizmosDataList.RemoveAt(i);
                m_bFullReported = false;
                return;
            }
        }
    }

    public void DrawGizmos()
    {
        foreach (GizmosData data in m_gizmosDataList)
        {
            data.DrawGizmos();
        }
    }
}
