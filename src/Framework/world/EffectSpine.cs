using Engine.Skeleton;
using LuaBridge;

namespace cs;

/// <summary>A skeleton-animated effect.</summary>
[LuaClass("cs.EffectSpine")]
public sealed class EffectSpine : EffectBase
{
    public SkeletonAnimation? anim;
    public string? animName;
    /// <summary>Milliseconds; 0 or less lives until stopped.</summary>
    public int life;
    public int currentLife;

    /// <summary>Back to the setup pose with no clip, so a pooled instance comes back clean.</summary>
    public void ResetAnim()
    {
        if (anim?.Skeleton == null || anim.State == null)
        {
            return;
        }
        anim.State.SetEmptyAnimation(0, 0f);
        anim.Update(0f);
        anim.AnimationName = null;
    }
}
