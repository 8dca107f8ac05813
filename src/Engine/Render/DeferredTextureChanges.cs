namespace Engine.Render;

/// <summary>
/// Texture writers that gather their changes and hand them over once a frame, when its draw list is built and
/// before the backend draws it (font atlases: many new glyphs, one upload per page). Writers add themselves.
/// </summary>
public static class DeferredTextureChanges
{
    private static readonly object s_lock = new();
    // Copied on write: the frame walks it without a lock and without allocating.
    private static Action[] s_appliers = [];

    public static void Register(Action apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        lock (s_lock)
        {
            if (Array.IndexOf(s_appliers, apply) < 0)
            {
                s_appliers = [.. s_appliers, apply];
            }
        }
    }

    internal static void ApplyAll()
    {
        foreach (Action apply in s_appliers)
        {
            apply();
        }
    }
}
