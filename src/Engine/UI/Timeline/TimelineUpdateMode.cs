namespace Engine.UI.Timeline;

/// <summary>The clock a player advances by.</summary>
public enum TimelineUpdateMode
{
    /// <summary>The audio clock; here the unscaled frame time.</summary>
    DspClock = 0,
    GameTime = 1,
    UnscaledGameTime = 2,
    /// <summary>Not advanced: the owner sets <see cref="TimelinePlayer.Time"/> and evaluates.</summary>
    Manual = 3,
}
