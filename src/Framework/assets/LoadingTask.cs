using LuaBridge;

namespace cs;

/// <summary>
/// One step of a long loading job, run by a <see cref="LoadingContext"/> (or a <see cref="LoadingTaskGroup"/>) over
/// frames: it reports its own progress, a relative size that weights it against the others, an error count and
/// a description for display. Concrete tasks derive from it.
/// </summary>
[LuaClass("cs.LoadingTask", Export = LuaExport.Marked)]
public abstract class LoadingTask : IDisposable
{
    protected bool m_bDisposed;

    ~LoadingTask() => _DisposeImpl(false);

    /// <summary>The task's weight against the other tasks of its context.</summary>
    [LuaMember]
    public virtual float GuessSizeFactor() => 1f;

    [LuaMember]
    public abstract void StartTask();

    /// <summary>0 to 1.</summary>
    [LuaMember]
    public abstract float GetProgress();

    [LuaMember]
    public abstract bool IsDone();

    /// <summary>Once per frame while the task runs.</summary>
    [LuaMember]
    public abstract void Update();

    /// <summary>Gives up an unfinished task.</summary>
    [LuaMember]
    public abstract void Discard();

    /// <summary>Above 0 means the task failed.</summary>
    [LuaMember]
    public abstract int GetError();

    [LuaMember]
    public abstract string GetDesc();

    [LuaMember]
    public virtual void Dispose()
    {
        if (m_bDisposed)
        {
            return;
        }
        _DisposeImpl(true);
        m_bDisposed = true;
        GC.SuppressFinalize(this);
    }

    protected abstract void _DisposeImpl(bool a_bDisposeManagedResources);
}
