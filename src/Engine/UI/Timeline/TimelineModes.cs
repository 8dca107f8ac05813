namespace Engine.UI.Timeline;

/// <summary>What a player does at the end of its timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 0,
    /// <summary>Starts again from 0.</summary>
    Loop = 1,
    /// <summary>Shows the last frame and stops.</summary>
    None = 2,
}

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

public enum TimelinePlayState
{
    Stopped,
    Playing,
    Paused,
}
