using Engine.Scene;

namespace Engine.Render;

/// <summary>Builds the frame's draw list from a world.</summary>
public sealed class FrameRenderer
{
    public void Render(World world, DrawList list)
    {
        list.Clear();
        list.ScreenWidth = Screen.Width;
        list.ScreenHeight = Screen.Height;
    }
}
