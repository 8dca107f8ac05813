namespace Engine.Render;

/// <summary>How a batch is blended. Colours are premultiplied, so "alpha" is one-minus-source-alpha.</summary>
public enum BlendMode
{
    PremultipliedAlpha,
    Additive,
}
