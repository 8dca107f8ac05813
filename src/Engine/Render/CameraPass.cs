using System.Numerics;

namespace Engine.Render;

/// <summary>One camera's share of a frame: where it draws, what it clears, and its batches.</summary>
public struct CameraPass
{
    /// <summary>World (or canvas) to clip space, OpenGL conventions (-1..1, y up).</summary>
    public Matrix4x4 ViewProjection;
    /// <summary>Viewport in screen pixels, lower-left origin.</summary>
    public RectInt Viewport;
    /// <summary>Colour to clear the viewport with before drawing, or null to draw over what is there.</summary>
    public Color? ClearColor;
    public int FirstBatch;
    public int BatchCount;
}
