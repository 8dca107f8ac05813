using System.Numerics;
using Engine.Navigation;
using LuaBridge;

namespace cs;

/// <summary>
/// The battle's figure: idle as soon as it is built, paths from the navigation mesh, and one agent in the crowd
/// simulator that the battle scene steps (in the entity root's x–y plane, engine units).
/// </summary>
[LuaClass("Qz.QzActor", Export = LuaExport.Marked)]
public class QzActor : QzEntity
{
    private readonly NavPath m_path = new();
    private int m_agentNo = -1;

    [LuaMember]
    public QzActor(QzScene? a_scene, uint a_guid) : base(a_scene, a_guid)
    {
    }

    public int agentNo => m_agentNo;

    private static CrowdSimulator Simulator => QzScene.simulator;

    public override void InitGraph()
    {
        base.InitGraph();
        if (m_bGraphInited)
        {
            PlayDefaultAnim();
        }
    }

    public override void ClearGraph()
    {
        base.ClearGraph();
        RemoveAgent();
    }

    [LuaMember]
    public void PlaySkillEffect(int a_nSkillEffectID)
    {
    }

    [LuaMember]
    public void MoveTo(int x, int y, int z)
    {
    }

    /// <summary>Corners from start to target in entity-root space, or null; the array is reused by the next query.</summary>
    [LuaMember]
    public Vector3[]? GetNavMeshPath(Vector3Int a_startPos, Vector3Int a_targetPos)
    {
        Engine.Scene.Node? root = m_scene?.entityRoot;
        Vector3 start = a_startPos.ToVector3();
        Vector3 target = a_targetPos.ToVector3();
        if (root != null)
        {
            start = root.TransformPoint(start);
            target = root.TransformPoint(target);
        }
        start.Y = 0;
        target.Y = 0;
        if (!NavMesh.CalculatePath(start, target, m_path))
        {
            return null;
        }
        Vector3[] corners = m_path.Corners;
        if (root != null)
        {
            for (int i = 0; i < corners.Length; i++)
            {
                corners[i] = root.InverseTransformPoint(corners[i]);
            }
        }
        return corners;
    }

    [LuaMember]
    public void AddAgent()
    {
        if (m_agentNo >= 0)
        {
            return;
        }
        Vector3Int p = position;
        m_agentNo = Simulator.AddAgent(FixedVector2.FromThousandths(p.x, p.y));
    }

    [LuaMember]
    public void RemoveAgent()
    {
        if (m_agentNo < 0)
        {
            return;
        }
        Simulator.RemoveAgent(m_agentNo);
        m_agentNo = -1;
    }

    private bool HasAgent => m_agentNo >= 0 && Simulator.HasAgent(m_agentNo);

    [LuaMember]
    public Vector3Int GetAgentPosition()
    {
        if (!HasAgent)
        {
            return position;
        }
        FixedVector2 p = Simulator.GetAgentPosition(m_agentNo);
        return new Vector3Int(p.X.ToThousandths(), p.Y.ToThousandths(), 0);
    }

    [LuaMember]
    public void SetAgentMaxSpeed(int a_nSpeed)
    {
        if (HasAgent)
        {
            Simulator.SetAgentMaxSpeed(m_agentNo, Fixed.FromThousandths(a_nSpeed));
        }
    }

    [LuaMember]
    public void SetAgentPrefVelocity(Vector3Int a_velocity)
    {
        if (HasAgent)
        {
            Simulator.SetAgentPreferredVelocity(m_agentNo, FixedVector2.FromThousandths(a_velocity.x, a_velocity.y));
        }
    }

    [LuaMember]
    public void SetAgentPosition(Vector3Int a_pos)
    {
        if (HasAgent)
        {
            Simulator.SetAgentPosition(m_agentNo, FixedVector2.FromThousandths(a_pos.x, a_pos.y));
        }
    }

    [LuaMember]
    public void SetAgentRadius(int a_nRadius)
    {
        if (HasAgent)
        {
            Simulator.SetAgentRadius(m_agentNo, Fixed.FromThousandths(a_nRadius));
        }
    }

    [LuaMember]
    public void SetAgentNeighborDist(int a_nDist)
    {
        if (HasAgent)
        {
            Simulator.SetAgentNeighborDistance(m_agentNo, Fixed.FromThousandths(a_nDist));
        }
    }

    [LuaMember]
    public void SetAgentWeight(int a_nWeight)
    {
        if (HasAgent)
        {
            Simulator.SetAgentWeight(m_agentNo, Fixed.FromThousandths(a_nWeight));
        }
    }
}
