using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI.Timeline;

/// <summary>
/// A value moved from a start to an end over a duration, on the node that owns it: the tween updates with that
/// node's <see cref="TweenDriver"/>, pauses while the node is inactive and ends with it. The start value is read
/// when the tween starts (after its delay), so "to" tweens continue from wherever an earlier one left off.
/// Settings chain: <c>Tween.AnchoredPosition(rt, target, 0.3f).SetEase(Ease.OutQuad).OnComplete(done)</c>.
/// A tween put into a <see cref="TweenSequence"/> is played by the sequence instead of its driver.
/// </summary>
public sealed class Tween : ITweenStep
{
    private readonly Action<float> _apply;
    private readonly Action? _begin;
    private float _elapsed;
    private int _loopsDone;
    private bool _started;
    private bool _completedInSequence;
    private Action? _onComplete;
    private Ease _ease = Ease.OutQuad;
    private AnimationCurve? _curve;

    private Tween(Node owner, float duration, Action<float> apply, Action? begin)
    {
        Owner = owner;
        Duration = Math.Max(0f, duration);
        _apply = apply;
        _begin = begin;
    }

    public Node Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    /// <summary>Total loops; −1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Counts real time, so a tween keeps moving while the game's time scale is 0 (pause menus).</summary>
    public bool Unscaled { get; private set; }
    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Stopped in place until <see cref="Play"/>; a paused tween keeps its driver slot.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Set once a sequence plays this tween.</summary>
    public bool InSequence { get; private set; }

    bool ITweenStep.IsRunning => IsActive && !InSequence;

    /// <summary>Delay plus every loop; an endless tween counts one loop here (as a sequence plays it).</summary>
    public float TotalDuration => Delay + Duration * (Loops < 0 ? 1 : Loops);

    /// <summary>A tween that hands its eased progress (0 to 1, beyond that for back eases) to <paramref name="apply"/>.</summary>
    public static Tween Progress(Node owner, float duration, Action<float> apply) => Start(new Tween(owner, duration, apply, null));

    public static Tween Float(Node owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var values = new Span1(getter, setter, to);
        return Start(new Tween(owner, duration, values.Apply, values.Begin));
    }

    public static Tween Vector2(Node owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var values = new Span2(getter, setter, to);
        return Start(new Tween(owner, duration, values.Apply, values.Begin));
    }

    public static Tween AnchoredPosition(RectTransform rect, Vector2 to, float duration) =>
        Vector2(rect.Node, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration);

    public static Tween SizeDelta(RectTransform rect, Vector2 to, float duration) =>
        Vector2(rect.Node, () => rect.SizeDelta, v => rect.SizeDelta = v, to, duration);

    public static Tween LocalPosition(Node node, Vector3 to, float duration)
    {
        var values = new Span3(() => node.LocalPosition, v => node.LocalPosition = v, to);
        return Start(new Tween(node, duration, values.Apply, values.Begin));
    }

    public static Tween LocalScale(Node node, Vector3 to, float duration)
    {
        var values = new Span3(() => node.LocalScale, v => node.LocalScale = v, to);
        return Start(new Tween(node, duration, values.Apply, values.Begin));
    }

    public static Tween Alpha(CanvasGroup group, float to, float duration) =>
        Float(group.Node, () => group.Alpha, a => group.Alpha = a, to, duration);

    public static Tween Color(Graphic graphic, Color to, float duration)
    {
        var values = new Span4(() => ToVector(graphic.Color), v => graphic.Color = new Color(v.X, v.Y, v.Z, v.W), ToVector(to));
        return Start(new Tween(graphic.Node, duration, values.Apply, values.Begin));
    }

    /// <summary>A sequence on <paramref name="owner"/>'s driver; fill it before the next frame.</summary>
    public static TweenSequence Sequence(Node owner) => TweenSequence.Create(owner);

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve over 0..1 instead of a named ease.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        _curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Ends the tween where it is, or with <paramref name="complete"/> at its end value with its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        if (!complete)
        {
            return;
        }

        if (!_started)
        {
            Begin();
        }

        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        _apply(Evaluate(backwards ? 0f : 1f));
        _onComplete?.Invoke();
    }

    /// <summary>Moves the tween on by <paramref name="scaled"/> or <paramref name="unscaled"/> seconds; false once it ended.</summary>
    bool ITweenStep.Step(float scaled, float unscaled)
    {
        if (!IsActive || InSequence)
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

        if (!_started)
        {
            Begin();
        }

        float t = _elapsed - Delay;
        while (Duration <= 0f || t >= Duration)
        {
            _loopsDone++;
            if (Loops >= 0 && _loopsDone >= Loops)
            {
                IsActive = false;
                _apply(Evaluate(LoopIsBackwards(_loopsDone - 1) ? 0f : 1f));
                _onComplete?.Invoke();
                return false;
            }
            if (Duration <= 0f)
            {
                break; // an endless zero-length tween holds its end value
            }

            t -= Duration;
            _elapsed -= Duration;
        }
        float linear = Duration <= 0f ? 1f : t / Duration;
        _apply(Evaluate(LoopIsBackwards(_loopsDone) ? 1f - linear : linear));
        return true;
    }

    void ITweenStep.Kill(bool complete) => Kill(complete);

    /// <summary>Taken over by a sequence: its driver lets it go and only <see cref="Seek"/> moves it.</summary>
    internal void JoinSequence() => InSequence = true;

    /// <summary>
    /// Shows the tween at <paramref name="time"/> seconds after its start (delay included). The start value is read
    /// the first time the delay has passed; reaching the end calls the completion callback once per
    /// <see cref="ResetForLoop"/>.
    /// </summary>
    internal void Seek(float time)
    {
        if (!IsActive)
        {
            return;
        }

        if (time < Delay)
        {
            if (_started)
            {
                _apply(Evaluate(0f));
            }

            _completedInSequence = false;
            return;
        }
        if (!_started)
        {
            Begin();
        }

        int loops = Loops < 0 ? 1 : Loops;
        float t = time - Delay;
        if (Duration <= 0f || t >= Duration * loops)
        {
            _apply(Evaluate(LoopIsBackwards(loops - 1) ? 0f : 1f));
            if (!_completedInSequence)
            {
                _completedInSequence = true;
                _onComplete?.Invoke();
            }
            return;
        }
        _completedInSequence = false;
        int loop = (int)(t / Duration);
        float linear = (t - loop * Duration) / Duration;
        _apply(Evaluate(LoopIsBackwards(loop) ? 1f - linear : linear));
    }

    /// <summary>A sequence going round again: the completion callback may run once more.</summary>
    internal void ResetForLoop() => _completedInSequence = false;

    internal bool HasStarted => _started;

    private bool LoopIsBackwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void Begin()
    {
        _started = true;
        _begin?.Invoke();
    }

    private float Evaluate(float t) => _curve is not null ? _curve.Evaluate(t) : Eases.Apply(_ease, t);

    private static Tween Start(Tween tween)
    {
        TweenDriver.Of(tween.Owner).Add(tween);
        return tween;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    // One small object per tween holds its getter, setter and end points; updating allocates nothing.
    private sealed class Span1(Func<float> get, Action<float> set, float to)
    {
        private float _from;
        public void Begin() => _from = get();
        public void Apply(float p) => set(_from + (to - _from) * p);
    }

    private sealed class Span2(Func<Vector2> get, Action<Vector2> set, Vector2 to)
    {
        private Vector2 _from;
        public void Begin() => _from = get();
        public void Apply(float p) => set(_from + (to - _from) * p);
    }

    private sealed class Span3(Func<Vector3> get, Action<Vector3> set, Vector3 to)
    {
        private Vector3 _from;
        public void Begin() => _from = get();
        public void Apply(float p) => set(_from + (to - _from) * p);
    }

    private sealed class Span4(Func<Vector4> get, Action<Vector4> set, Vector4 to)
    {
        private Vector4 _from;
        public void Begin() => _from = get();
        public void Apply(float p) => set(_from + (to - _from) * p);
    }
}
