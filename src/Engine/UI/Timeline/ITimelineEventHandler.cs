namespace Engine.UI.Timeline;

/// <summary>A component that receives the events of event tracks bound to its node.</summary>
public interface ITimelineEventHandler
{
    void OnTimelineEvent(string eventName);
}
