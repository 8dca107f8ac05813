using Engine.Particles;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// Drives the particle systems of one effect by hand, so that they follow the battle clock. The systems are
/// collected again whenever the list is missing: a pooled effect is cleared when it is parked, and would otherwise
/// come back with no systems and end on its first update.
/// </summary>
[LuaClass("cs.ParticleSystemController", Export = LuaExport.Marked)]
public sealed class ParticleSystemController : Component
{
    private List<ParticleSystemExtra>? m_listParExs;

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        if (m_listParExs == null)
        {
            Initialize();
        }
    }

    [LuaMember]
    public void Initialize()
    {
        Clear();
        m_listParExs = ListPool<ParticleSystemExtra>.Get();
        Node.GetComponentsInChildren(m_listParExs, includeInactive: false);
    }

    private List<ParticleSystemExtra> Systems()
    {
        // Also when empty: a copy wakes before the nodes below it have their components.
        if (m_listParExs == null || m_listParExs.Count == 0)
        {
            Initialize();
        }
        return m_listParExs!;
    }

    [LuaMember]
    public void Clear()
    {
        if (m_listParExs == null)
        {
            return;
        }
        foreach (ParticleSystemExtra extra in m_listParExs)
        {
            ParticleSystem? system = extra.IsAlive ? extra.particleSystem : null;
            system?.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
        }
        ListPool<ParticleSystemExtra>.Release(m_listParExs);
        m_listParExs = null;
    }

    [LuaMember]
    public void Play()
    {
        foreach (ParticleSystemExtra extra in Systems())
        {
            extra.particleSystem?.Play(false);
        }
    }

    [LuaMember]
    public void Simulate(float seconds)
    {
        foreach (ParticleSystemExtra extra in Systems())
        {
            extra.particleSystem?.Simulate(seconds, false, false);
        }
    }

    [LuaMember]
    public void Stop()
    {
        foreach (ParticleSystemExtra extra in Systems())
        {
            extra.particleSystem?.Stop(false, extra.StopBehavior);
        }
    }

    [LuaMember]
    public bool isAlive
    {
        get
        {
            foreach (ParticleSystemExtra extra in Systems())
            {
                if (extra.particleSystem?.IsSystemAlive(false) == true)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void OnDestroy() => Clear();
}
