using System.Collections;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Created only through <see cref="Node.AddComponent{T}"/> (or by
/// instantiating a node that has it).
/// <para>Life cycle, each call made by the engine and logged (not thrown) if it fails:</para>
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component is added to a node that is active in the hierarchy, otherwise
/// when that node first becomes active. Called even if the component is disabled.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever "enabled and node active in hierarchy" turns on / off.</item>
/// <item><see cref="Start"/> once, at the start of the first update phase in which the component is enabled. A component
/// enabled before a frame's update phase starts (including during another component's Start) is started and updated
/// in that frame; one enabled later in the frame (during Update, a task, LateUpdate, ...) is started and first
/// updated in the next frame. LateUpdate is never called before Start.</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled, in the order components were enabled.</item>
/// <item><see cref="OnDestroy"/> once at the end of the frame in which the component (or its node) was destroyed,
/// after <see cref="OnDisable"/>, and only if <see cref="Awake"/> ran.</item>
/// </list>
/// <para>
/// Tasks (<see cref="StartTask"/>) keep running while the component is disabled; they end when the component is
/// destroyed or its node stops being active in the hierarchy.
/// </para>
/// <para>
/// Copying (<see cref="Node.Instantiate"/>): the engine creates an instance of the same type with the parameterless
/// constructor and copies <see cref="Enabled"/>; everything else is the component's job, with no reflection. Each
/// component type that has fields overrides <see cref="CopyFrom"/>, calls <c>base.CopyFrom(source, map)</c> first,
/// casts <c>source</c> to its own type and copies its own fields, passing every node or component reference through
/// <c>map.Remap(...)</c>. Mutable collections are copied, not shared. A type without an override is copied with its
/// constructor's field values.
/// <code>
/// protected internal override void CopyFrom(Component source, CloneMap map)
/// {
///     base.CopyFrom(source, map);
///     var s = (Spinner)source;
///     Speed = s.Speed;
///     Target = map.Remap(s.Target);
/// }
/// </code>
/// CopyFrom runs before the copy's Awake, when every node and component of the copy exists.
/// </para>
/// </summary>
public abstract class Component : EngineObject
{
    private Node? _node;
    private bool _enabled = true;
    private bool _awoken;
    private bool _on;
    private bool _flushed;
    internal bool Started;
    internal bool StartQueued;
    internal int BehaviourIndex = -1;
    internal int TaskCount;

    protected Component() : base("")
    {
    }

    /// <summary>The node this component is on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException(
        GetType().Name + " is not on a node; create components with Node.AddComponent");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshState();
        }
    }

    /// <summary>True between OnEnable and OnDisable: alive, enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _on && IsAlive;

    internal World? WorldOrNull => _node?.World;
    internal string NodeNameOrEmpty => _node?.Name ?? "";

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The application lost focus or was minimised (true), or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Copies this component's fields from <paramref name="source"/>; see the class summary for the convention.</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) { }

    /// <summary>
    /// Starts <paramref name="routine"/> and runs it up to its first yield. Refused (logged, returns a finished task)
    /// when the component is dead or its node is not active in the hierarchy.
    /// </summary>
    public BehaviourTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = WorldOrNull;
        if (!IsAlive || world is null || !_node!.ActiveInHierarchy)
        {
            EngineLog.Error("cannot start a task on " + GetType().Name + " of '" + NodeNameOrEmpty +
                            "': the component is destroyed or its node is inactive");
            return new BehaviourTask(this);
        }
        var task = new BehaviourTask(this, routine);
        world.AddTask(task);
        task.Step(endOfFramePhase: world.InEndOfFramePhase);
        return task;
    }

    /// <summary>Ends <paramref name="task"/>, running its finally blocks. Ignores null and finished tasks.</summary>
    public void StopTask(BehaviourTask? task)
    {
        if (task is null || !task.IsRunning)
        {
            return;
        }

        if (!ReferenceEquals(task.Owner, this))
        {
            EngineLog.Warning("StopTask: the task belongs to " + task.Owner.GetType().Name + ", not " + GetType().Name);
            return;
        }
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (TaskCount > 0)
        {
            WorldOrNull?.StopTasksOf(this);
        }
    }

    internal void Attach(Node node, bool enabled)
    {
        _node = node;
        _enabled = enabled;
    }

    /// <summary>The node's name; components have none of their own.</summary>
    public override string Name
    {
        get => _node?.Name ?? GetType().Name;
        set
        {
            if (_node is not null)
            {
                _node.Name = value;
            }
        }
    }

    /// <summary>Brings the component's state in line with "enabled and active": Awake, OnEnable or OnDisable as needed.</summary>
    internal void RefreshState()
    {
        var node = _node;
        if (!IsAlive || node is null || !node.IsAlive)
        {
            return;
        }

        if (!node.ActiveInHierarchy)
        {
            if (_on)
            {
                TurnOff();
            }

            StopAllTasks();
            return;
        }
        if (!_awoken)
        {
            _awoken = true;
            Invoke(Callback.Awake);
            // Awake may have destroyed or deactivated us; that already brought the state in line.
            if (!IsAlive || !node.ActiveInHierarchy)
            {
                return;
            }
        }
        if (_enabled && !_on)
        {
            TurnOn();
        }
        else if (!_enabled && _on)
        {
            TurnOff();
        }
    }

    private void TurnOn()
    {
        _on = true;
        var world = _node!.World;
        world.AddBehaviour(this);
        if (!Started && !StartQueued)
        {
            world.QueueStart(this);
        }

        Invoke(Callback.OnEnable);
    }

    private void TurnOff()
    {
        _on = false;
        _node!.World.RemoveBehaviour(this);
        Invoke(Callback.OnDisable);
    }

    protected override void OnDestroyRequested()
    {
        var world = WorldOrNull;
        if (world is null)
        {
            return;
        }

        world.QueueDestroy(this);
    }

    /// <summary>OnDisable, once.</summary>
    internal void FlushDisable()
    {
        if (_on)
        {
            TurnOff();
        }
    }

    /// <summary>Ends tasks and calls OnDestroy, once; the node drops the component afterwards.</summary>
    internal void FlushDestroy()
    {
        if (_flushed)
        {
            return;
        }

        _flushed = true;
        if (_on)
        {
            TurnOff();
        }

        StopAllTasks();
        if (_awoken)
        {
            Invoke(Callback.OnDestroy);
        }
    }

    internal enum Callback : byte { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    internal void Invoke(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake:
                    Awake();
                    break;
                case Callback.OnEnable:
                    OnEnable();
                    break;
                case Callback.Start:
                    Start();
                    break;
                case Callback.Update:
                    Update();
                    break;
                case Callback.LateUpdate:
                    LateUpdate();
                    break;
                case Callback.OnDisable:
                    OnDisable();
                    break;
                case Callback.OnDestroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, callback + " of " + GetType().Name + " on '" + NodeNameOrEmpty + "'");
        }
    }

    internal void InvokeApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "OnApplicationPause of " + GetType().Name + " on '" + NodeNameOrEmpty + "'");
        }
    }
}
