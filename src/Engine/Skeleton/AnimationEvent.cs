namespace Engine.Skeleton;

/// <summary>One keyed event of a clip: its time and values (the event's defaults unless the key sets them).</summary>
public sealed class AnimationEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
{
    public EventData Data { get; } = data;
    public string Name => Data.Name;
    public float Time { get; } = time;
    public int Int { get; } = intValue;
    public float Float { get; } = floatValue;
    public string String { get; } = stringValue;
}
