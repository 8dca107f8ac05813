using Engine.UI.Timeline;

namespace Engine.UI;

/// <summary>Timelines per state for <see cref="Transition.Animation"/>.</summary>
public readonly record struct AnimationTriggers(TimelineAsset? Normal, TimelineAsset? Highlighted, TimelineAsset? Pressed,
    TimelineAsset? Selected, TimelineAsset? Disabled);
