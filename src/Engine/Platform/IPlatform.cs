using Engine.Input;
using Engine.Render;

namespace Engine.Platform;

/// <summary>
/// The window side of the engine: events, input, presenting frames. <c>Engine.Raylib</c> implements it with a
/// real window; the headless host runs without one.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    bool CloseRequested { get; }
    bool Focused { get; }
    bool Minimized { get; }

    /// <summary>Seconds since the platform started, from a monotonic clock.</summary>
    double RealTime { get; }

    IRenderBackend Renderer { get; }

    /// <summary>Pumps window events and writes this frame's input into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Shows the frame that <see cref="Renderer"/> drew and waits for the frame-rate cap.</summary>
    void Present();

    /// <summary>0 or less for no cap.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>Writes what is on screen now to a PNG file.</summary>
    void CaptureScreenshot(string pngPath);
}
