using Engine.Particles;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>Per particle system of an effect template: how the effect's stop treats it.</summary>
[LuaClass("cs.ParticleSystemExtra", Export = LuaExport.Marked)]
public sealed class ParticleSystemExtra : Component
{
    /// <summary>0 stops emitting and clears, 1 stops emitting.</summary>
    [LuaMember]
    public int stopBehavior = 1;

    private ParticleSystem? m_particleSystem;

    /// <summary>
    /// The system on this node. Taken on first use as well as at start, so an effect played and updated before the
    /// engine's next frame still drives its systems.
    /// </summary>
    public ParticleSystem? particleSystem
    {
        get
        {
            if (m_particleSystem == null || !m_particleSystem.IsAlive)
            {
                m_particleSystem = IsAlive ? Node.GetComponent<ParticleSystem>() : null;
            }
            return m_particleSystem;
        }
    }

    public ParticleStopBehavior StopBehavior =>
        stopBehavior == 0 ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting;

    protected override void Start() => _ = particleSystem;

    protected override void CopyFrom(Component source, CloneMap map) => stopBehavior = ((ParticleSystemExtra)source).stopBehavior;
}
