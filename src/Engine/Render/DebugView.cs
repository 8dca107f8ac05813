namespace Engine.Render;

/// <summary>
/// The debug view: while it is on, every frame also draws the lines that gizmo sources outline (hit areas, paths)
/// over the world, in every camera that sees the default layer. Off by default; the game toggles it with a key.
/// </summary>
public static class DebugView
{
    public static bool Enabled { get; set; }
}
