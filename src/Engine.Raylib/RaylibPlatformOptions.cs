namespace Engine.Raylib;

public sealed record RaylibPlatformOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "QzGame";
    public bool Resizable { get; init; } = true;
    /// <summary>No visible window (tests); drawing and capture work the same.</summary>
    public bool Hidden { get; init; }
    public bool VSync { get; init; }
    public bool Audio { get; init; } = true;
}
