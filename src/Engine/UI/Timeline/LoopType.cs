namespace Engine.UI.Timeline;

/// <summary>How a tween or sequence that loops goes round again.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}
