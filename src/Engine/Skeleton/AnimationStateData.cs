namespace Engine.Skeleton;

/// <summary>Cross-fade seconds from one clip to another; pairs not set use <see cref="DefaultMix"/>.</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = new();

    public SkeletonData SkeletonData { get; } = skeletonData;
    public float DefaultMix { get; set; }

    public void SetMix(Animation from, Animation to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = duration;
    }

    /// <summary>False when either clip is missing.</summary>
    public bool SetMix(string from, string to, float duration)
    {
        var a = SkeletonData.FindAnimation(from);
        var b = SkeletonData.FindAnimation(to);
        if (a is null || b is null)
        {
            return false;
        }

        SetMix(a, b, duration);
        return true;
    }

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;
}
