using Engine.UI.Timeline;

namespace cs;

/// <summary>A named timeline of a window or control, with the actions set while it plays.</summary>
public sealed class GuiEffect
{
    public string strName = string.Empty;
    public TimelineAsset? timelineAsset;
    public Action<string>? onFinished;
    public Action<string>? onStopped;

    public bool IsValid() => timelineAsset != null && !string.IsNullOrEmpty(strName);
}
