using cs;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Keeps the boot scene's camera in the same portrait letterbox as the game's own cameras, from the first frame
/// (before the world that computes it has started) and through window resizes.
/// </summary>
public sealed class LetterboxedCamera : Component
{
    private Camera? _camera;

    protected override void Update()
    {
        _camera ??= Node.GetComponent<Camera>();
        if (_camera is not { } camera || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        (float x, float width) = GameWorld.Get() is { } world
            ? (world.cameraViewportX, world.cameraViewportW)
            : GameWorld.Letterbox(Screen.Width, Screen.Height);
        if (camera.Viewport.X != x || camera.Viewport.Width != width)
        {
            camera.Viewport = new Rect(x, 0f, width, 1f);
        }
    }
}
