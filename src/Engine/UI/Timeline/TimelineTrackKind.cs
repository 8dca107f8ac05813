using System.Text.Json.Serialization;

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
