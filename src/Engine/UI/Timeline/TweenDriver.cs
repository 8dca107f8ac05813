using Engine.Scene;

namespace Engine.UI.Timeline;

/// <summary>Runs the tweens and sequences of its node each frame; added when a node gets its first one.</summary>
public sealed class TweenDriver : Component
{
    private static readonly Predicate<ITweenStep> s_ended = static t => !t.IsRunning;
    private readonly List<ITweenStep> _steps = new();

    /// <summary>Tweens and sequences this driver still runs.</summary>
    public int Count => _steps.Count;

    internal static TweenDriver Of(Node node) => node.GetComponent<TweenDriver>() ?? node.AddComponent<TweenDriver>();

    internal void Add(ITweenStep step) => _steps.Add(step);

    /// <summary>Kills every tween and sequence of this node (see <see cref="Tween.Kill"/>).</summary>
    public void KillAll(bool complete = false)
    {
        // Completion callbacks may start new tweens here; those survive.
        int count = _steps.Count;
        for (int i = 0; i < count; i++)
        {
            _steps[i].Kill(complete);
        }

        _steps.RemoveAll(s_ended);
    }

    protected override void Update()
    {
        if (_steps.Count == 0)
        {
            return;
        }

        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        // Tweens started by a callback during this walk begin next frame.
        int count = _steps.Count;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            ended |= !_steps[i].Step(scaled, unscaled);
        }

        if (ended)
        {
            _steps.RemoveAll(s_ended);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in _steps)
        {
            t.Kill(false);
        }

        _steps.Clear();
    }
}
