using System.Text.Json.Serialization;
using Engine.Content;

namespace Engine.UI.Timeline;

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
