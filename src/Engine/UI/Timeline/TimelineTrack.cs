namespace Engine.UI.Timeline;

/// <summary>
/// One track. <see cref="path"/> names the target below the node the timeline is bound to ("" for that node
/// itself, "a/b" for a descendant).
/// </summary>
public sealed class TimelineTrack
{
    public TimelineTrackKind kind;
    public string path = "";
    public string property = "";
    public AnimationCurve? curve;
    public List<TimelineClip> clips = new();
}
