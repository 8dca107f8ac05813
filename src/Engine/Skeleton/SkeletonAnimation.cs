using System.Numerics;
using Engine.Scene;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton-animated figure on a node: its own <see cref="Skeleton"/> and <see cref="AnimationState"/> made from
/// shared <see cref="SkeletonData"/>, drawn by the <see cref="SkeletonRenderer"/> on the same node (added when
/// missing). Advances itself on the scaled frame clock while <see cref="AutoUpdate"/> is on; owners that run
/// figures on their own clock turn it off and call <see cref="Update(float)"/>.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private SkeletonData? _data;
    private SkeletonRenderer? _renderer;

    /// <summary>Setting it builds a new skeleton and state (with <see cref="InitialSkinName"/>) and binds the renderer.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = null;
            State = null;
            if (value is not null && IsAlive)
            {
                Initialize();
            }
        }
    }

    /// <summary>Null until data is set.</summary>
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? State { get; private set; }
    /// <summary>Multiplies every update's time.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Whether the next clip set through <see cref="AnimationName"/> loops.</summary>
    public bool Loop { get; set; }
    public string? InitialSkinName { get; set; }
    /// <summary>A clip started on track 0 (looping as <see cref="Loop"/> says) when the skeleton is built: what templates play.</summary>
    public string? InitialAnimationName { get; set; }
    public bool AutoUpdate { get; set; } = true;

    public SkeletonRenderer? Renderer
    {
        get
        {
            if (_renderer is null || !_renderer.IsAlive)
            {
                _renderer = IsAlive ? Node.GetComponent<SkeletonRenderer>() ?? Node.AddComponent<SkeletonRenderer>() : null;
            }

            return _renderer;
        }
    }

    /// <summary>
    /// The clip on track 0. Setting the name already playing does nothing; null or "" clears the track and keeps
    /// the pose; a name the data lacks clears the track too (with a warning).
    /// </summary>
    public string? AnimationName
    {
        get
        {
            var a = State?.GetCurrent(0)?.Animation;
            return a is null || ReferenceEquals(a, Animation.Empty) ? null : a.Name;
        }
        set
        {
            if (State is null || value == AnimationName)
            {
                return;
            }

            if (string.IsNullOrEmpty(value) || State.SetAnimation(0, value, Loop) is null)
            {
                State.ClearTrack(0);
            }
        }
    }

    protected override void Awake()
    {
        if (_data is not null && Skeleton is null)
        {
            Initialize();
        }
    }

    private void Initialize()
    {
        var data = _data!;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data.Mixes);
        if (!string.IsNullOrEmpty(InitialSkinName))
        {
            Skeleton.SetSkin(InitialSkinName);
            Skeleton.SetSlotsToSetupPose();
        }
        if (!string.IsNullOrEmpty(InitialAnimationName) && State.SetAnimation(0, InitialAnimationName, Loop) is not null)
        {
            State.Apply(Skeleton);
        }

        Skeleton.UpdateWorldTransform();
        var r = Renderer;
        if (r is not null)
        {
            r.Skeleton = Skeleton;
        }
    }

    protected override void Update()
    {
        if (AutoUpdate)
        {
            Update(Time.DeltaTime);
        }
    }

    /// <summary>Advances the clips by <paramref name="delta"/> × <see cref="TimeScale"/> seconds and poses the skeleton.</summary>
    public void Update(float delta)
    {
        if (Skeleton is null || State is null)
        {
            return;
        }

        State.Update(delta * TimeScale);
        Skeleton.Update(delta * TimeScale);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        _renderer?.Refresh();
    }

    /// <summary>A bone's origin in world space; false when there is no such bone.</summary>
    public bool TryGetBoneWorldPosition(string boneName, out Vector3 position)
    {
        var bone = Skeleton?.FindBone(boneName);
        if (bone is null)
        {
            position = default;
            return false;
        }
        position = Node.TransformPoint(new Vector3(bone.WorldX, bone.WorldY, 0));
        return true;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (SkeletonAnimation)source;
        _data = s._data;
        TimeScale = s.TimeScale;
        Loop = s.Loop;
        InitialSkinName = s.InitialSkinName;
        InitialAnimationName = s.InitialAnimationName;
        AutoUpdate = s.AutoUpdate;
        // The copy starts from the setup pose; Awake builds it.
    }
}
