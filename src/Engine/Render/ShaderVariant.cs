namespace Engine.Render;

/// <summary>The shader programs the backends provide. Properties a variant reads are named in its doc.</summary>
public enum ShaderVariant
{
    /// <summary>Texture × vertex colour, premultiplied alpha.</summary>
    Normal,
    /// <summary>Texture × vertex colour, added to the target.</summary>
    Additive,
    /// <summary>Normal, then mixed towards "_FillColor" by "_FillPhase" (0 none, 1 solid); the damage flash.</summary>
    Fill,
    /// <summary>Normal with luminance only (grey mode of widgets).</summary>
    Grey,
    /// <summary>Single-channel alpha texture (glyph atlases) × vertex colour.</summary>
    Text,
}
