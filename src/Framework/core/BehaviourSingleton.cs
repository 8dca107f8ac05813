using Engine.Scene;

namespace cs;

/// <summary>
/// A process-wide behaviour on its own node, named after the type, that survives scene changes. Created on the
/// first <see cref="Get"/>, and again if its node was destroyed. Main thread only.
/// </summary>
public abstract class BehaviourSingleton<T> : Component where T : BehaviourSingleton<T>, new()
{
    protected static T? ms_singleton;

    [LuaBridge.LuaMember]
    public static T Get()
    {
        if (ms_singleton == null || !ms_singleton.IsAlive)
        {
            var node = new Node(typeof(T).Name);
            node.World.KeepAcrossScenes(node);
            T instance = node.AddComponent<T>();
            ms_singleton = instance;
            instance._Initialize();
        }
        return ms_singleton;
    }

    [LuaBridge.LuaMember]
    public static void Destroy()
    {
        T? instance = ms_singleton;
        if (instance == null || !instance.IsAlive)
        {
            return;
        }
        instance._Clear();
        EngineObject.Destroy(instance.Node);
        ms_singleton = null;
    }

    protected abstract void _Initialize();

    protected abstract void _Clear();
}
