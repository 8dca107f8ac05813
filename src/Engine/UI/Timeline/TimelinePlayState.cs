namespace Engine.UI.Timeline;

public enum TimelinePlayState
{
    Stopped,
    Playing,
    Paused,
}
