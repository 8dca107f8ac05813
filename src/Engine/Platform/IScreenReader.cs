using Engine.Render;

namespace Engine.Platform;

/// <summary>A platform whose presented frames can be read back (the window backend; a headless platform has no pixels).</summary>
public interface IScreenReader
{
    /// <summary>The pixels of the last presented frame, row 0 at the top, opaque.</summary>
    Color32[] ReadLastFrame(out int width, out int height);
}
