namespace Engine.UI.Timeline;

/// <summary>What a <see cref="TweenDriver"/> runs each frame: a tween or a sequence.</summary>
internal interface ITweenStep
{
    /// <summary>False once it should leave the driver (ended, killed, or taken over by a sequence).</summary>
    bool IsRunning { get; }

    /// <summary>Moves on by <paramref name="scaled"/> or <paramref name="unscaled"/> seconds; false once it ended.</summary>
    bool Step(float scaled, float unscaled);

    void Kill(bool complete);
}
