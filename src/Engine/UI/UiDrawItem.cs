using Engine.Render;

namespace Engine.UI;

/// <summary>One graphic as this frame's UI pass saw it: its inherited alpha, clip, shaped mask and whether pointers may hit it.</summary>
internal struct UiDrawItem
{
    public Graphic Graphic;
    public float Alpha;
    public RectInt? Clip;
    public ShapeMask? Mask;
    public bool Raycastable;
    /// <summary>Not drawn (a mask that hides its own graphic) but still hit by pointers.</summary>
    public bool Hidden;
}
