using Engine.Scene;

namespace Engine.UI.Timeline;

/// <summary>
/// Tweens and callbacks placed on one time line and played together: <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given
/// time; intervals and callbacks fill the gaps. The sequence runs in its owner's <see cref="TweenDriver"/> (so it
/// pauses while that node is inactive and ends with it) and may loop as a whole, restarting or back and forth.
/// Tweens taken in leave their own drivers; killing the sequence kills them.
/// <code>
/// Tween.Sequence(panel).Append(Tween.LocalScale(panel, big, 0.2f)).Join(Tween.Alpha(group, 1f, 0.2f))
///      .AppendInterval(1f).AppendCallback(done);
/// </code>
/// </summary>
public sealed class TweenSequence : ITweenStep
{
    private readonly List<Entry> _entries = new();
    private float _elapsed;
    private float _position = -1f; // where the last step showed the time line; −1 before the first
    private int _loopsDone;
    private float _lastAppendStart;
    private Action? _onComplete;

    private TweenSequence(Node owner) => Owner = owner;

    public Node Owner { get; }
    /// <summary>Length of one pass through the time line.</summary>
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    /// <summary>Total loops; −1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsPaused { get; private set; }

    bool ITweenStep.IsRunning => IsActive;

    internal static TweenSequence Create(Node owner)
    {
        var sequence = new TweenSequence(owner);
        TweenDriver.Of(owner).Add(sequence);
        return sequence;
    }

    /// <summary>Plays <paramref name="tween"/> after everything placed so far.</summary>
    public TweenSequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Place(Duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> at the same time as the last appended one.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastAppendStart, tween);

    /// <summary>Plays <paramref name="tween"/> <paramref name="at"/> seconds into the time line.</summary>
    public TweenSequence Insert(float at, Tween tween) => Place(Math.Max(0f, at), tween);

    public TweenSequence AppendInterval(float seconds)
    {
        _lastAppendStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the time line passes <paramref name="at"/> going forwards.</summary>
    public TweenSequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        at = Math.Max(0f, at);
        _entries.Add(new Entry { Start = at, Callback = callback });
        Duration = Math.Max(Duration, at);
        return this;
    }

    public TweenSequence SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public TweenSequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public TweenSequence SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public TweenSequence OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Ends the sequence where it is, or with <paramref name="complete"/> at the end of its last loop.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            if (backwards)
            {
                Show(Duration, forwards: true);
                Show(0f, forwards: false);
            }
            else
            {
                Show(Duration, forwards: true);
            }
        }
        IsActive = false;
        foreach (var e in _entries)
        {
            e.Tween?.Kill();
        }

        if (complete)
        {
            _onComplete?.Invoke();
        }
    }

    void ITweenStep.Kill(bool complete) => Kill(complete);

    bool ITweenStep.Step(float scaled, float unscaled)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        _elapsed += Unscaled ? unscaled : scaled;
        if (_elapsed < Delay)
        {
            return true;
        }

        float t = _elapsed - Delay;
        while (Duration <= 0f || t >= Duration)
        {
            // Finish this pass exactly at its end before going round.
            bool backwards = IsBackwards(_loopsDone);
            Show(backwards ? 0f : Duration, !backwards);
            _loopsDone++;
            if (Loops >= 0 && _loopsDone >= Loops)
            {
                IsActive = false;
                _onComplete?.Invoke();
                return false;
            }
            if (Duration <= 0f)
            {
                return true;
            }

            if (LoopType == LoopType.Restart)
            {
                Rewind();
            }

            t -= Duration;
            _elapsed -= Duration;
        }
        bool back = IsBackwards(_loopsDone);
        Show(back ? Duration - t : t, !back);
        return true;
    }

    private bool IsBackwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private TweenSequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.JoinSequence();
        _entries.Add(new Entry { Start = at, Tween = tween });
        Duration = Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    /// <summary>Shows the time line at <paramref name="position"/>: tweens in placement order, callbacks passed on the way.</summary>
    private void Show(float position, bool forwards)
    {
        float previous = _position;
        _position = position;
        // A callback may kill the sequence or append to it; the walk covers what was there when it began.
        int count = _entries.Count;
        if (!forwards)
        {
            // Going back past a tween's start gives its value back, later tweens first.
            for (int i = count - 1; i >= 0; i--)
            {
                if (_entries[i].Tween is { HasStarted: true } tween && position < _entries[i].Start)
                {
                    tween.Seek(position - _entries[i].Start);
                }
            }
        }
        // Reached tweens in order: where two move one value, the later one shows.
        for (int i = 0; i < count && IsActive; i++)
        {
            Entry e = _entries[i];
            if (e.Callback is not null)
            {
                if (forwards && e.Start > previous && e.Start <= position)
                {
                    e.Callback();
                }
            }
            else if (position >= e.Start)
            {
                e.Tween!.Seek(position - e.Start);
            }
        }
    }

    /// <summary>Back to the start values for the next pass (later tweens first), callbacks armed again.</summary>
    private void Rewind()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Tween is { } tween)
            {
                if (tween.HasStarted)
                {
                    tween.Seek(0f);
                }

                tween.ResetForLoop();
            }
        }
        _position = -1f;
    }

    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }
}
