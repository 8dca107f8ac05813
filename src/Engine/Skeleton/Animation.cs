namespace Engine.Skeleton;

/// <summary>A clip: bone and slot channels and keyed events. Its duration is its last key's time unless set longer.</summary>
public sealed class Animation
{
    private static readonly Animation s_empty = new("<empty>", [], [], [], [], 0f);

    public Animation(string name, BoneTimeline[] boneTimelines, SlotAttachmentTimeline[] attachmentTimelines,
        SlotColorTimeline[] colorTimelines, AnimationEvent[] events, float duration = -1f)
    {
        Name = name;
        BoneTimelines = boneTimelines;
        AttachmentTimelines = attachmentTimelines;
        ColorTimelines = colorTimelines;
        Events = events.OrderBy(e => e.Time).ToArray();
        float last = 0f;
        foreach (var t in boneTimelines)
        {
            last = MathF.Max(last, t.LastTime);
        }

        foreach (var t in attachmentTimelines)
        {
            last = MathF.Max(last, t.LastTime);
        }

        foreach (var t in colorTimelines)
        {
            last = MathF.Max(last, t.LastTime);
        }

        foreach (var e in Events)
        {
            last = MathF.Max(last, e.Time);
        }

        Duration = MathF.Max(duration, last);
    }

    /// <summary>The clip of no channels: mixing to it returns a figure to its setup pose.</summary>
    public static Animation Empty => s_empty;

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; }
    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
    public IReadOnlyList<SlotAttachmentTimeline> AttachmentTimelines { get; }
    public IReadOnlyList<SlotColorTimeline> ColorTimelines { get; }
    /// <summary>Sorted by time.</summary>
    public AnimationEvent[] Events { get; }

    internal void ApplyBones(float time, Span<BonePose> pose, ReadOnlySpan<BonePose> setup)
    {
        var timelines = BoneTimelines;
        for (int i = 0; i < timelines.Count; i++)
        {
            var t = timelines[i];
            t.Apply(time, ref pose[t.BoneIndex], setup[t.BoneIndex]);
        }
    }

    internal void ApplySlots(float time, Skeleton skeleton)
    {
        for (int i = 0; i < AttachmentTimelines.Count; i++)
        {
            AttachmentTimelines[i].Apply(time, skeleton);
        }

        for (int i = 0; i < ColorTimelines.Count; i++)
        {
            ColorTimelines[i].Apply(time, skeleton);
        }
    }

    public override string ToString() => Name;
}
