namespace Engine.Render;

public enum FilterMode
{
    Point,
    Bilinear,
}
