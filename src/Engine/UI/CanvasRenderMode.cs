namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over every camera, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at <see cref="Canvas.PlaneDistance"/> and drawn in its viewport, after its world.</summary>
    ScreenSpaceCamera,
    /// <summary>
    /// Placed and sized by its own node and rect in the world; drawn by every camera whose culling mask has the
    /// canvas node's layer, after that camera's world. Pointers reach it through <see cref="Canvas.WorldCamera"/>.
    /// </summary>
    WorldSpace,
}
