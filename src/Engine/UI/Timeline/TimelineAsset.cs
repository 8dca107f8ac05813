using System.Text.Json.Serialization;
using Engine.Content;

namespace Engine.UI.Timeline;

/// <summary>What a track drives on the node it is bound to.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TimelineTrackKind>))]
public enum TimelineTrackKind
{
    /// <summary>A number of the target node along a curve: see <see cref="TimelineProperty"/> for the names.</summary>
    Property,
    /// <summary>The target node is active inside the track's clips and inactive outside them.</summary>
    Activation,
    /// <summary>Each clip raises its event name on the target's <see cref="ITimelineEventHandler"/>s when it starts.</summary>
    Event,
}

/// <summary>A span of a track; event clips carry the name they raise.</summary>
public sealed class TimelineClip
{
    public double start;
    public double duration = 1;
    public string eventName = "";

    [JsonIgnore]
    public double End => start + duration;
}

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

/// <summary>
/// A timeline as content: property, activation and event tracks over a duration (a data asset with
/// "$type": "TimelineAsset"). Without an explicit duration it lasts until its last key or clip ends.
/// </summary>
public sealed class TimelineAsset : DataAsset
{
    public double duration;
    public List<TimelineTrack> tracks = new();

    [JsonIgnore]
    public double Duration => duration > 0 ? duration : ComputeEnd();

    private double ComputeEnd()
    {
        double end = 0;
        foreach (var t in tracks)
        {
            if (t.curve is { } c)
            {
                end = Math.Max(end, c.EndTime);
            }

            foreach (var clip in t.clips)
            {
                end = Math.Max(end, clip.End);
            }
        }
        return end;
    }

    protected internal override void OnLoaded()
    {
        foreach (var t in tracks)
        {
            t.curve?.Sort();
        }
    }
}
