namespace Engine.Render;

/// <summary>Draws a finished frame. The GPU backend and the recording backend of the tests implement it.</summary>
public interface IRenderBackend
{
    void Draw(DrawList list);
}
