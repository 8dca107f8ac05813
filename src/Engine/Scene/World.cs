using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// One scene tree with its update machinery: root nodes, the components to update, behaviour tasks, objects
/// waiting for end-of-frame removal, and per-world services (registries other subsystems keep, created on first
/// use). A host steps its world once per frame; <see cref="Current"/> is where new nodes go.
/// <para>
/// Nodes passed to <see cref="KeepAcrossScenes"/> survive <see cref="ClearScene"/>; everything else is the scene.
/// </para>
/// <para>Worlds, nodes and components belong to the main thread; nothing here locks.</para>
/// </summary>
public sealed class World
{
    private static World? s_current;

    private readonly List<Node> _roots = [];
    private readonly HashSet<Node> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<Component?> _behaviours = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<BehaviourTask?> _tasks = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private int _behaviourHoles;
    private int _taskHoles;

    /// <summary>The world new nodes are created in. Hosts set it to theirs; a default world exists until then.</summary>
    public static World Current
    {
        get => s_current ??= new World();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal List<Node> Roots => _roots;

    public int RootCount => _roots.Count;

    public Node GetRoot(int index) => _roots[index];

    /// <summary>Replaces the contents of <paramref name="results"/> with the root nodes, in order.</summary>
    public void GetRoots(List<Node> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(_roots);
    }

    /// <summary>The node at <paramref name="path"/>, whose first name is a root's ("Canvas/Top/Title").</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var span = path.AsSpan().TrimStart('/');
        int slash = span.IndexOf('/');
        var rootName = slash < 0 ? span : span[..slash];
        foreach (var root in _roots)
        {
            if (!root.IsAlive || !rootName.SequenceEqual(root.Name))
            {
                continue;
            }

            var found = Node.FindPath(root, slash < 0 ? default : span[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Lets <paramref name="node"/> survive <see cref="ClearScene"/>. A child is first moved to the root, keeping its world placement.</summary>
    public void KeepAcrossScenes(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!ReferenceEquals(node.World, this) || !node.IsAlive)
        {
            EngineLog.Error("KeepAcrossScenes: '" + node.Name + "' is destroyed or belongs to another world");
            return;
        }
        if (node.Parent is not null)
        {
            node.SetParent(null, keepWorldPlacement: true);
        }

        _kept.Add(node);
    }

    public bool IsKeptAcrossScenes(Node node) => _kept.Contains(node);

    /// <summary>Destroys every root not kept across scenes (before loading another scene).</summary>
    public void ClearScene()
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (!_kept.Contains(_roots[i]))
            {
                EngineObject.Destroy(_roots[i]);
            }
        }
    }

    /// <summary>This world's instance of <typeparamref name="T"/>, created on first request.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        var created = new T();
        _services.Add(typeof(T), created);
        return created;
    }

    // ---- frame phases (called by the host) ---------------------------------------------------------------------

    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>This frame's end-of-frame tasks already ran: a new end-of-frame wait belongs to the next frame.</summary>
    internal bool EndOfFrameDone { get; private set; }

    internal void BeginFrame() => EndOfFrameDone = false;

    /// <summary>Start for components enabled since the last update phase, then Update for every started one.</summary>
    internal void RunUpdate()
    {
        // Components enabled during another's Start join the queue and are started in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsActiveAndEnabled && !c.Started)
            {
                c.Started = true;
                c.Invoke(Component.Callback.Start);
            }
        }
        _startQueue.Clear();

        RunStarted(Component.Callback.Update);
    }

    internal void RunLateUpdate() => RunStarted(Component.Callback.LateUpdate);

    private void RunStarted(Component.Callback callback)
    {
        // Components enabled during this loop land past 'count' and wait for the next frame.
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _behaviours[i];
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                c.Invoke(callback);
            }
        }
    }

    /// <summary>Steps the tasks that are ready: the ordinary phase after Update, or the end-of-frame phase.</summary>
    internal void RunTasks(bool endOfFrame)
    {
        InEndOfFramePhase = endOfFrame;
        int frame = Time.FrameCount;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task is null)
            {
                continue;
            }

            if (task.IsRunning && !task.Owner.IsAlive)
            {
                task.Stop();
            }

            if (task.IsRunning && task.IsReady(endOfFrame, frame))
            {
                task.Step(endOfFrame);
            }

            if (!task.IsRunning)
            {
                RemoveTaskAt(i);
            }
        }
        if (endOfFrame)
        {
            InEndOfFramePhase = false;
            EndOfFrameDone = true;
        }
        CompactTasks();
    }

    /// <summary>End-of-frame removal of destroyed nodes and components. OnDestroy may destroy more; those go too.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node node:
                    node.FlushDestroy();
                    break;
                case Component component:
                    component.FlushDestroy();
                    component.Node.RemoveComponent(component);
                    break;
            }
        }
        _destroyQueue.Clear();
        CompactBehaviours();
        CompactTasks();
    }

    internal void BroadcastApplicationPause(bool paused)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _behaviours[i];
            if (c is not null && c.IsActiveAndEnabled)
            {
                c.InvokeApplicationPause(paused);
            }
        }
    }

    // ---- bookkeeping -------------------------------------------------------------------------------------------

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void ForgetKept(Node node) => _kept.Remove(node);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void QueueStart(Component component)
    {
        component.StartQueued = true;
        _startQueue.Add(component);
    }

    internal void AddBehaviour(Component component)
    {
        if (component.BehaviourIndex >= 0)
        {
            return;
        }

        component.BehaviourIndex = _behaviours.Count;
        _behaviours.Add(component);
    }

    internal void RemoveBehaviour(Component component)
    {
        int index = component.BehaviourIndex;
        if (index < 0)
        {
            return;
        }
        // Leave a hole: the update loop may be iterating; holes are squeezed out at the end of the frame.
        _behaviours[index] = null;
        component.BehaviourIndex = -1;
        _behaviourHoles++;
    }

    internal void AddTask(BehaviourTask task)
    {
        _tasks.Add(task);
        task.Owner.TaskCount++;
    }

    internal void StopTasksOf(Component owner)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task is not null && ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    private void RemoveTaskAt(int index)
    {
        var task = _tasks[index]!;
        _tasks[index] = null;
        task.Owner.TaskCount--;
        _taskHoles++;
    }

    private void CompactBehaviours()
    {
        if (_behaviourHoles == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            var c = _behaviours[read];
            if (c is null)
            {
                continue;
            }

            c.BehaviourIndex = write;
            _behaviours[write++] = c;
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
        _behaviourHoles = 0;
    }

    private void CompactTasks()
    {
        if (_taskHoles == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _tasks.Count; read++)
        {
            var t = _tasks[read];
            if (t is null)
            {
                continue;
            }

            _tasks[write++] = t;
        }
        _tasks.RemoveRange(write, _tasks.Count - write);
        _taskHoles = 0;
    }
}
