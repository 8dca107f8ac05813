using System.Text.Json.Serialization;

namespace Engine.UI.Timeline;

/// <summary>A span of a track; event clips carry the name they raise.</summary>
public sealed class TimelineClip
{
    public double start;
    public double duration = 1;
    public string eventName = "";

    [JsonIgnore]
    public double End => start + duration;
}
