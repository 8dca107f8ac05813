using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.UI.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the nodes below a bound root: property tracks write curve values,
/// activation tracks switch nodes on inside their clips, event tracks raise a name when a clip starts (while
/// playing, forwards or backwards). Time advances on the chosen clock during the engine's update, or only when
/// the owner sets <see cref="Time"/> and calls <see cref="Evaluate"/> (manual mode). At the end the wrap mode
/// holds the last frame, loops, or shows the last frame and stops (time back to 0, graph done).
/// <para>The "graph" is the asset's tracks resolved against the bound root; it is built on play or on demand.</para>
/// </summary>
public sealed class TimelinePlayer : Component
{
    private readonly List<BoundTrack> _graph = new();
    private TimelineAsset? _asset;
    private Node? _bindRoot;
    private bool _graphBuilt;

    // One list per nesting level: a handler may raise another timeline's event while its own list is walked.
    private static readonly List<List<ITimelineEventHandler>> s_handlerLists = new();
    private static int s_raiseDepth;

    private sealed class BoundTrack
    {
        public required TimelineTrack Track;
        public Node? Target;
        public Action<float>? Setter;
        public bool[] ClipActive = [];
    }

    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
            {
                return;
            }

            _asset = value;
            DestroyGraph();
        }
    }

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.Hold;
    public TimelineUpdateMode UpdateMode { get; set; } = TimelineUpdateMode.GameTime;
    /// <summary>Where <see cref="Play"/> starts.</summary>
    public double InitialTime { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the timeline; setting it does not evaluate.</summary>
    public double Time { get; set; }

    public double Duration => _asset?.Duration ?? 0;
    public TimelinePlayState State { get; private set; }
    public bool IsPlaying => State == TimelinePlayState.Playing;

    /// <summary>Whether the tracks are resolved and ready to evaluate.</summary>
    public bool IsGraphValid => _graphBuilt;

    /// <summary>True once a timeline with wrap mode None ran to its end, until the next play.</summary>
    public bool IsGraphDone { get; private set; }

    /// <summary>Resolves the tracks against <paramref name="root"/> instead of this player's node.</summary>
    public void BindTo(Node? root)
    {
        _bindRoot = root;
        DestroyGraph();
    }

    public void RebuildGraph()
    {
        DestroyGraph();
        BuildGraph();
    }

    public void Play()
    {
        if (_asset is null)
        {
            return;
        }

        if (!_graphBuilt)
        {
            BuildGraph();
        }

        foreach (var b in _graph)
        {
            Array.Clear(b.ClipActive);
        }

        IsGraphDone = false;
        Time = InitialTime;
        State = TimelinePlayState.Playing;
        Evaluate();
    }

    /// <summary>Stops and drops the graph; time goes back to 0. Nodes keep the pose last evaluated.</summary>
    public void Stop()
    {
        State = TimelinePlayState.Stopped;
        Time = 0;
        DestroyGraph();
    }

    public void Pause()
    {
        if (State == TimelinePlayState.Playing)
        {
            State = TimelinePlayState.Paused;
        }
    }

    public void Resume()
    {
        if (State == TimelinePlayState.Paused)
        {
            State = TimelinePlayState.Playing;
        }
    }

    /// <summary>Applies every track at <see cref="Time"/>.</summary>
    public void Evaluate()
    {
        if (_asset is null)
        {
            return;
        }

        if (!_graphBuilt)
        {
            BuildGraph();
        }

        double t = Time;
        foreach (var b in _graph)
        {
            if (b.Target is not { IsAlive: true } target)
            {
                continue;
            }

            var track = b.Track;
            switch (track.kind)
            {
                case TimelineTrackKind.Property:
                    if (b.Setter is not null && track.curve is not null)
                    {
                        b.Setter(track.curve.Evaluate((float)t));
                    }

                    break;
                case TimelineTrackKind.Activation:
                    {
                        bool on = false;
                        foreach (var clip in track.clips)
                        {
                            on |= t >= clip.start && t < clip.End;
                        }

                        if (target.ActiveSelf != on)
                        {
                            target.SetActive(on);
                        }

                        break;
                    }
                case TimelineTrackKind.Event:
                    for (int i = 0; i < track.clips.Count; i++)
                    {
                        var clip = track.clips[i];
                        bool inside = t >= clip.start && t < clip.End;
                        if (inside && !b.ClipActive[i] && State == TimelinePlayState.Playing)
                        {
                            Raise(target, clip.eventName);
                        }

                        b.ClipActive[i] = inside;
                    }
                    break;
            }
        }
    }

    private static void Raise(Node target, string eventName)
    {
        if (s_raiseDepth == s_handlerLists.Count)
        {
            s_handlerLists.Add(new List<ITimelineEventHandler>());
        }

        var handlers = s_handlerLists[s_raiseDepth++];
        try
        {
            target.GetComponents(handlers);
            foreach (var h in handlers)
            {
                try
                { h.OnTimelineEvent(eventName); }
                catch (Exception ex) { EngineLog.Exception(ex, "timeline event '" + eventName + "'"); }
            }
        }
        finally
        {
            handlers.Clear();
            s_raiseDepth--;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake && State == TimelinePlayState.Stopped)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (State != TimelinePlayState.Playing)
        {
            return;
        }

        double dt = UpdateMode switch
        {
            TimelineUpdateMode.GameTime => Engine.Time.DeltaTime,
            TimelineUpdateMode.UnscaledGameTime or TimelineUpdateMode.DspClock => Engine.Time.UnscaledDeltaTime,
            _ => 0,
        };
        if (dt <= 0)
        {
            return;
        }

        Advance(dt);
    }

    /// <summary>Moves a playing timeline on by <paramref name="seconds"/> and applies the wrap mode at its end.</summary>
    public void Advance(double seconds)
    {
        if (State != TimelinePlayState.Playing)
        {
            return;
        }

        double duration = Duration;
        double t = Time + seconds;
        if (t < duration)
        {
            Time = t;
            Evaluate();
            return;
        }
        switch (WrapMode)
        {
            case TimelineWrapMode.Loop when duration > 0:
                Time = duration;
                Evaluate();
                foreach (var b in _graph)
                {
                    Array.Clear(b.ClipActive);
                }

                Time = t % duration;
                Evaluate();
                break;
            case TimelineWrapMode.Hold:
            case TimelineWrapMode.Loop:
                Time = duration;
                Evaluate();
                break;
            default:
                Time = duration;
                Evaluate();
                Stop();
                IsGraphDone = true;
                break;
        }
    }

    private void BuildGraph()
    {
        _graph.Clear();
        _graphBuilt = false;
        if (_asset is null || !IsAlive)
        {
            return;
        }

        var root = _bindRoot is { IsAlive: true } r ? r : Node;
        foreach (var track in _asset.tracks)
        {
            var target = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
            if (target is null)
            {
                EngineLog.Warning("timeline '" + _asset.Name + "': no node '" + track.path + "' under '" + root.Name + "'");
            }

            var bound = new BoundTrack { Track = track, Target = target, ClipActive = new bool[track.clips.Count] };
            if (target is not null && track.kind == TimelineTrackKind.Property)
            {
                bound.Setter = TimelineProperty.Bind(target, track.property);
            }

            _graph.Add(bound);
        }
        _graphBuilt = true;
    }

    private void DestroyGraph()
    {
        _graph.Clear();
        _graphBuilt = false;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (TimelinePlayer)source;
        _asset = s._asset;
        WrapMode = s.WrapMode;
        UpdateMode = s.UpdateMode;
        InitialTime = s.InitialTime;
        PlayOnAwake = s.PlayOnAwake;
    }
}
