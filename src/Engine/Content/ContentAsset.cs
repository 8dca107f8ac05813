namespace Engine.Content;

/// <summary>
/// Base of every object a package or the built-in resources hand out. Unloading the package that
/// made it marks it dead, so holders can tell a stale reference from a live one.
/// </summary>
public abstract class ContentAsset
{
    public string Name { get; internal set; } = "";

    public bool IsAlive { get; private set; } = true;

    internal void MarkDead()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        OnUnloaded();
    }

    /// <summary>Frees what the asset owns (textures, prototypes); runs once, when it dies.</summary>
    protected virtual void OnUnloaded() { }

    /// <summary>Alive test for anything content can hand out, including textures and sprites.</summary>
    public static bool IsAliveObject(object? obj) => obj switch
    {
        null => false,
        ContentAsset a => a.IsAlive,
        Render.Texture t => t.IsAlive,
        Render.Sprite s => s.Texture.IsAlive,
        Scene.EngineObject e => e.IsAlive,
        _ => true,
    };

    internal static void Kill(object obj)
    {
        switch (obj)
        {
            case ContentAsset a:
                a.MarkDead();
                break;
            case Render.Texture t:
                t.Dispose();
                break;
        }
    }
}
