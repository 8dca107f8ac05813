using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI.Timeline;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// A value moved from a start to an end over a duration, on the node that owns it: the tween updates with that
/// node's <see cref="TweenDriver"/>, pauses while the node is inactive and ends with it. The start value is read
/// when the tween starts (after its delay), so "to" tweens continue from wherever an earlier one left off.
/// Settings chain: <c>Tween.AnchoredPosition(rt, target, 0.3f).SetEase(Ease.OutQuad).OnComplete(done)</c>.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _begin;
    private float _elapsed;
    private int _loopsDone;
    private bool _started;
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

    /// <summary>A tween that hands its eased progress (0 to 1, beyond that for back eases) to <paramref name="apply"/>.</summary>
    public static Tween Progress(Node owner, float duration, Action<float> apply) => Start(new Tween(owner, duration, apply, null));

    public static Tween Float(Node owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var values = new Span1(getter, setter, to);
        return Start(new Tween(owner, duration, values.Apply, values.Begin));
    }

    public static Tween AnchoredPosition(RectTransform rect, Vector2 to, float duration)
    {
        var values = new Span2(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to);
        return Start(new Tween(rect.Node, duration, values.Apply, values.Begin));
    }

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
    internal bool Step(float scaled, float unscaled)
    {
        if (!IsActive)
        {
            return false;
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

    private bool LoopIsBackwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void Begin()
    {
        _started = true;
        _begin?.Invoke();
    }

    private float Evaluate(float t) => _curve is not null ? _curve.Evaluate(t) : Eases.Apply(_ease, t);

    private static Tween Start(Tween tween)
    {
        (tween.Owner.GetComponent<TweenDriver>() ?? tween.Owner.AddComponent<TweenDriver>()).Add(tween);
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

/// <summary>The standard easing functions over 0..1.</summary>
public static class Eases
{
    private const float Back = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case Ease.InBack:
                return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack:
                { float u = t - 1f; return 1f + u * u * ((Back + 1f) * u + Back); }
            default:
                return t;
        }
    }
}

/// <summary>Runs the tweens of its node each frame; added by <see cref="Tween"/> when a node gets its first one.</summary>
public sealed class TweenDriver : Component
{
    private static readonly Predicate<Tween> s_ended = static t => !t.IsActive;
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Kills every tween of this node (see <see cref="Tween.Kill"/>).</summary>
    public void KillAll(bool complete = false)
    {
        // Completion callbacks may start new tweens here; those survive.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            _tweens[i].Kill(complete);
        }

        _tweens.RemoveAll(s_ended);
    }

    protected override void Update()
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        // Tweens started by a callback during this walk begin next frame.
        int count = _tweens.Count;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            ended |= !_tweens[i].Step(scaled, unscaled);
        }

        if (ended)
        {
            _tweens.RemoveAll(s_ended);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tweens)
        {
            t.Kill();
        }

        _tweens.Clear();
    }
}
