using Engine.Skeleton;

namespace cs;

/// <summary>
/// The completion handlers of an entity's non-looping plays. One handler serves every skeleton of a play, so the
/// script's callback runs once in all; a play replaced before it completes drops its handler with it.
/// </summary>
internal sealed class AnimationCompletions
{
    private readonly Dictionary<AnimationState, Action<TrackEntry>> m_pending = new();

    /// <summary>
    /// The handler of one play of the clip: the first completion on any skeleton that has the clip calls
    /// <paramref name="a_call"/> and removes the handler from all of them.
    /// </summary>
    public static Action<TrackEntry> Once(SkeletonAnimation[] a_anims, string a_strAnimName, OnEffectFinished? a_call)
    {
        bool called = false;
        var registered = new List<AnimationState>(a_anims.Length);
        Action<TrackEntry>? onComplete = null;
        onComplete = _ =>
        {
            if (called)
            {
                return;
            }
            called = true;
            foreach (AnimationState s in registered)
            {
                s.Complete -= onComplete;
            }
            a_call?.Invoke();
        };
        foreach (SkeletonAnimation anim in a_anims)
        {
            if (anim.State != null && QzEntity.HasClip(anim, a_strAnimName))
            {
                registered.Add(anim.State);
            }
        }
        return onComplete;
    }

    /// <summary>The state's handler still waiting from an earlier play leaves it.</summary>
    public void Forget(AnimationState a_state)
    {
        if (m_pending.Remove(a_state, out Action<TrackEntry>? handler))
        {
            a_state.Complete -= handler;
        }
    }

    public void Add(AnimationState a_state, Action<TrackEntry> a_handler)
    {
        a_state.Complete += a_handler;
        m_pending[a_state] = a_handler;
    }
}
