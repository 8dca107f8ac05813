namespace Engine.Scene;

/// <summary>Yielded from a task: resume in this frame's end-of-frame phase, after late update and before rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}
