namespace Engine.Render;

/// <summary>A float rectangle, origin at the lower left, y up (normalised viewports, world areas).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;
}
