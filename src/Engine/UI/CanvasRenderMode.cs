namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over every camera, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at <see cref="Canvas.PlaneDistance"/> and drawn in its viewport, after its world.</summary>
    ScreenSpaceCamera,
}
