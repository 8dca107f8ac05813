namespace Engine.Render;

/// <summary>
/// Draws into each frame beside the world's renderers; the user interface is one. Brought up to date before the
/// camera passes, then asked for what it draws in each camera's pass (after that camera's renderers) and over all
/// passes at the end. Added to the world's <see cref="RenderRegistry"/> by its owner.
/// </summary>
public interface IDrawListLayer
{
    void Update(int screenWidth, int screenHeight);

    void EmitForCamera(DrawList list, Camera camera);

    void EmitOverlay(DrawList list, int screenWidth, int screenHeight);
}
