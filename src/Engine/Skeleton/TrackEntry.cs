namespace Engine.Skeleton;

/// <summary>
/// One clip playing on a track of an <see cref="AnimationState"/>. Handlers set here fire for this entry only,
/// before the state's own handlers.
/// </summary>
public sealed class TrackEntry
{
    // Track time at the previous update; below zero before the first, so keys at time 0 fire.
    internal float LastTrackTime = -1f;

    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Multiplies the state's time for this entry (its clip time, not its mix).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of the cross-fade from <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>Seconds played, growing past the clip's duration (clip time wraps when looping).</summary>
    public float TrackTime { get; set; }
    /// <summary>The entry this one is fading in over, until the mix completes.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>True once replaced or cleared (after its Interrupt, before or at its End).</summary>
    public bool IsReplaced { get; internal set; }
    public bool IsEnded { get; internal set; }

    /// <summary>Time within the clip: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0)
            {
                return 0f;
            }

            if (!Loop)
            {
                return MathF.Min(TrackTime, d);
            }

            float t = TrackTime % d;
            // The end of a pass shows the last pose, not the first.
            return t == 0 && TrackTime > 0 ? d : t;
        }
    }

    /// <summary>Mix progress in 0..1 (1 when not mixing).</summary>
    public float MixAlpha => MixingFrom is null || MixDuration <= 0 ? 1f : MathF.Min(1f, MixTime / MixDuration);

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, AnimationEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(AnimationEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
