namespace Engine.Text;

/// <summary>A glyph's place on its atlas page in texture coordinates; v = 0 is the top row of the page.</summary>
public readonly record struct GlyphUv(float U0, float V0, float U1, float V1);
