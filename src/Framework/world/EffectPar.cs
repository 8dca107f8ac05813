using LuaBridge;

namespace cs;

/// <summary>A particle effect.</summary>
[LuaClass("cs.EffectPar")]
public sealed class EffectPar : EffectBase
{
    public ParticleSystemController? parCtrl;
    public bool isLoop;
    /// <summary>Milliseconds.</summary>
    public int life;
    public int currentLife;
}
