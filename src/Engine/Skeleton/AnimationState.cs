using Engine.Diagnostics;

namespace Engine.Skeleton;

/// <summary>
/// Plays clips on tracks and poses a skeleton from them. Higher tracks key over lower ones. A new clip on a
/// track cross-fades from the one it replaces over the mix table's duration: every bone blends between the old
/// pose and the new (rotation the shorter way round); attachments and colours come from the newest clip.
/// <para>
/// Callbacks: Start when set, Interrupt when replaced, End when gone for good (replaced without a mix, its
/// fade-out finished, or cleared), Complete at the end of each pass (once for a clip that does not loop),
/// Event for each key passed (once per pass, also across loop wraps). A replaced entry fires no more Complete
/// or Event. Callbacks run after the state has changed, and may set clips again.
/// </para>
/// </summary>
public sealed class AnimationState
{
    private const int MaxPassesPerUpdate = 1000;

    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<Pending> _queue = [];
    private readonly List<BonePose[]> _poses = [];
    private bool _draining;

    private enum Kind : byte { Start, Interrupt, End, Complete, Event }

    private readonly record struct Pending(Kind Kind, TrackEntry Entry, AnimationEvent? Event);

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        // The pose and two levels of cross-fade, so the first mix does not allocate mid-game.
        for (int i = 0; i < 3; i++)
        {
            _poses.Add(new BonePose[data.SkeletonData.Bones.Count]);
        }
    }

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1f;
    public int TrackCount => _tracks.Count;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, AnimationEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Null, with a warning, when the data has no clip of that name.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var animation = Data.SkeletonData.FindAnimation(name);
        if (animation is null)
        {
            EngineLog.Warning($"skeleton '{Data.SkeletonData.Name}' has no clip '{name}'");
            return null;
        }
        return SetAnimation(track, animation, loop);
    }

    public TrackEntry SetAnimation(int track, Animation animation, bool loop) => Set(track, animation, loop, null);

    /// <summary>Fades the track to the setup pose over <paramref name="mixDuration"/> seconds (0: at once).</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration) => Set(track, Animation.Empty, false, mixDuration);

    private TrackEntry Set(int track, Animation animation, bool loop, float? mix)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }

        var entry = new TrackEntry(track, animation, loop);
        var current = _tracks[track];
        if (current is not null)
        {
            entry.MixDuration = mix ?? Data.GetMix(current.Animation, animation);
            bool fade = entry.MixDuration > 0;
            Replace(current, keepForMix: fade);
            if (fade)
            {
                entry.MixingFrom = current;
            }
        }
        _tracks[track] = entry;
        _queue.Add(new Pending(Kind.Start, entry, null));
        Drain();
        return entry;
    }

    /// <summary>Stops the track; the skeleton keeps its current pose.</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null)
        {
            return;
        }

        _tracks[track] = null;
        Replace(current, keepForMix: false);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }

            _tracks[i] = null;
            Replace(current, keepForMix: false);
        }
        Drain();
    }

    private void Replace(TrackEntry old, bool keepForMix)
    {
        old.IsReplaced = true;
        _queue.Add(new Pending(Kind.Interrupt, old, null));
        if (!keepForMix)
        {
            EndChain(old);
        }
    }

    private void EndChain(TrackEntry? entry)
    {
        for (; entry is not null; entry = entry.MixingFrom)
        {
            if (entry.IsEnded)
            {
                continue;
            }

            entry.IsEnded = true;
            _queue.Add(new Pending(Kind.End, entry, null));
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the state's time scale).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null)
            {
                continue;
            }

            float last = entry.LastTrackTime;
            entry.TrackTime += delta * entry.TimeScale;
            entry.LastTrackTime = entry.TrackTime;
            QueueKeys(entry, last, entry.TrackTime);

            if (entry.MixingFrom is not null)
            {
                entry.MixTime += delta;
                for (var from = entry.MixingFrom; from is not null; from = from.MixingFrom)
                {
                    from.TrackTime += delta * from.TimeScale;
                }

                if (entry.MixTime >= entry.MixDuration)
                {
                    EndChain(entry.MixingFrom);
                    entry.MixingFrom = null;
                }
            }
        }
        Drain();
    }

    private void QueueKeys(TrackEntry entry, float last, float now)
    {
        var events = entry.Animation.Events;
        float d = entry.Animation.Duration;
        if (d <= 0)
        {
            // A clip of no length: its keys and its completion happen once, on the first update.
            if (last < 0)
            {
                foreach (var e in events)
                {
                    _queue.Add(new Pending(Kind.Event, entry, e));
                }

                _queue.Add(new Pending(Kind.Complete, entry, null));
            }
            return;
        }
        if (!entry.Loop)
        {
            QueueEvents(entry, events, last, MathF.Min(now, d));
            if (last < d && now >= d)
            {
                _queue.Add(new Pending(Kind.Complete, entry, null));
            }

            return;
        }
        int firstPass = last < 0 ? 0 : (int)MathF.Floor(last / d);
        int lastPass = (int)MathF.Floor(now / d);
        if (lastPass - firstPass > MaxPassesPerUpdate)
        {
            firstPass = lastPass - MaxPassesPerUpdate;
        }

        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float start = pass == firstPass && last >= 0 ? last - pass * d : -1f;
            float end = pass == lastPass ? now - pass * d : d;
            QueueEvents(entry, events, start, end);
            if (pass < lastPass)
            {
                _queue.Add(new Pending(Kind.Complete, entry, null));
            }
        }
    }

    private void QueueEvents(TrackEntry entry, AnimationEvent[] events, float after, float upTo)
    {
        foreach (var e in events)
        {
            if (e.Time > upTo)
            {
                break;
            }

            if (e.Time > after)
            {
                _queue.Add(new Pending(Kind.Event, entry, e));
            }
        }
    }

    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var p = _queue[i];
                // Keys and completions of an entry replaced by an earlier callback in this batch are dropped.
                if ((p.Kind is Kind.Complete or Kind.Event) && p.Entry.IsReplaced)
                {
                    continue;
                }

                try
                {
                    switch (p.Kind)
                    {
                        case Kind.Start:
                            p.Entry.RaiseStart();
                            Start?.Invoke(p.Entry);
                            break;
                        case Kind.Interrupt:
                            p.Entry.RaiseInterrupt();
                            Interrupt?.Invoke(p.Entry);
                            break;
                        case Kind.End:
                            p.Entry.RaiseEnd();
                            End?.Invoke(p.Entry);
                            break;
                        case Kind.Complete:
                            p.Entry.RaiseComplete();
                            Complete?.Invoke(p.Entry);
                            break;
                        case Kind.Event:
                            p.Entry.RaiseEvent(p.Event!);
                            Event?.Invoke(p.Entry, p.Event!);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"animation callback {p.Kind} of '{p.Entry.Animation.Name}'");
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    /// <summary>Poses the skeleton's bones and slots from the tracks. False, leaving the pose alone, when no track plays.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        bool playing = false;
        foreach (var t in _tracks)
        {
            playing |= t is not null;
        }

        if (!playing)
        {
            return false;
        }

        var setup = skeleton.SetupPoses;
        var pose = Pose(0, setup.Length);
        setup.CopyTo(pose);
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null)
            {
                continue;
            }

            ApplyEntry(entry, pose, setup, 1);
            entry.Animation.ApplySlots(entry.AnimationTime, skeleton);
        }
        var bones = skeleton.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].SetPose(pose[i]);
        }

        return true;
    }

    private void ApplyEntry(TrackEntry entry, Span<BonePose> pose, ReadOnlySpan<BonePose> setup, int depth)
    {
        var from = entry.MixingFrom;
        if (from is null || entry.MixDuration <= 0)
        {
            entry.Animation.ApplyBones(entry.AnimationTime, pose, setup);
            return;
        }
        var fromPose = Pose(depth, setup.Length);
        pose.CopyTo(fromPose);
        ApplyEntry(from, fromPose, setup, depth + 1);
        entry.Animation.ApplyBones(entry.AnimationTime, pose, setup);
        float alpha = entry.MixAlpha;
        for (int b = 0; b < pose.Length; b++)
        {
            pose[b] = BonePose.Lerp(fromPose[b], pose[b], alpha);
        }
    }

    private Span<BonePose> Pose(int depth, int length)
    {
        while (_poses.Count <= depth)
        {
            _poses.Add(new BonePose[length]);
        }

        if (_poses[depth].Length < length)
        {
            _poses[depth] = new BonePose[length];
        }

        return _poses[depth].AsSpan(0, length);
    }
}
