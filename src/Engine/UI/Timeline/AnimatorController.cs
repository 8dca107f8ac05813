using Engine.Content;

namespace Engine.UI.Timeline;

/// <summary>
/// The timelines a selectable plays per state (a data asset, usually a ".controller" file). The timelines are
/// written inline: <c>{"$type": "AnimatorController", "pressed": {"tracks": [...]}, "normal": {...}}</c>.
/// A state without a timeline of its own shows the normal one, so moving between such states animates nothing.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public TimelineAsset? normal;
    public TimelineAsset? highlighted;
    public TimelineAsset? pressed;
    public TimelineAsset? selected;
    public TimelineAsset? disabled;

    public AnimationTriggers ToTriggers() =>
        new(normal, highlighted ?? normal, pressed ?? normal, selected ?? normal, disabled ?? normal);
}
