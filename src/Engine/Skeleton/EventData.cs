namespace Engine.Skeleton;

/// <summary>A named event a clip can key, with the default values its keys start from.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}
