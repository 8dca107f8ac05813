namespace Engine.Scene;

/// <summary>
/// Something the engine owns and can destroy: nodes, components, loaded assets. Destroying makes the object dead
/// at once (<see cref="IsAlive"/> is false for everyone from that moment); nodes and components are taken out of
/// the scene at the end of the frame. Code that keeps a reference tests it with <see cref="IsNullOrDead"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name) => _name = name ?? "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False from the moment <see cref="Destroy"/> was called on the object or on what owns it.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroys the object; null or already dead objects are ignored. Nodes take their subtree with them.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        obj.IsAlive = false;
        obj.OnDestroyRequested();
    }

    public static bool IsNullOrDead(EngineObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Runs once, right after the object turned dead. Scene objects queue their removal here.</summary>
    protected virtual void OnDestroyRequested()
    {
    }

    /// <summary>Marks the object dead as part of something bigger being destroyed (a node's subtree).</summary>
    internal void MarkDead() => IsAlive = false;

    public override string ToString() => IsAlive ? Name : Name + " (dead)";
}
