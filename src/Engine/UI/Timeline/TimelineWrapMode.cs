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
