using LuaBridge;

namespace cs;

/// <summary>
/// Runs an ordered list of <see cref="LoadingTask"/>s one after the other and reports their weighted progress.
/// Nothing ticks it: its owner calls <see cref="Update"/> once per frame. A task starts in the frame its
/// predecessor finished; an unfinished task that reports errors stops the context. Concrete contexts derive from it.
/// </summary>
[LuaClass("cs.LoadingContext", Export = LuaExport.Marked)]
public abstract class LoadingContext : IDisposable
{
    protected bool m_bDisposed;
    protected EState m_state = EState.NotStart;
    /// <summary>The sum of the size factors of the added tasks.</summary>
    protected float m_fGuessSize;
    /// <summary>The running task; -1 before the start.</summary>
    protected int m_nCurrentLoadingIndex = -1;
    protected List<LoadingTask> m_arrLoadingTasks = new();

    [LuaClass("cs.LoadingContext.EState")]
    public enum EState
    {
        NotStart = 0,
        Loading = 1,
        Pause = 2,
        Stopped = 3,
        Done = 4,
    }

    /// <summary>Called with (old state, new state) on every change.</summary>
    [LuaMember]
    public Action<EState, EState>? onStateChanged { get; set; }

    ~LoadingContext() => _DisposeImpl(false);

    [LuaMember]
    public EState loadState => m_state;

    [LuaMember]
    public virtual void StartLoading()
    {
        if (m_state != EState.NotStart)
        {
            return;
        }
        SetState(EState.Loading);
        if (!_TryStartNextTask())
        {
            Finish();
        }
    }

    /// <summary>Stops a running job and throws its unfinished tasks away.</summary>
    [LuaMember]
    public virtual void StopLoading()
    {
        if (m_state != EState.Loading)
        {
            return;
        }
        SetState(EState.Stopped);
        CleanupTask();
    }

    [LuaMember]
    public virtual void PauseLoading()
    {
        if (m_state == EState.Loading)
        {
            SetState(EState.Pause);
        }
    }

    [LuaMember]
    public virtual void ResumeLoading()
    {
        if (m_state == EState.Pause)
        {
            SetState(EState.Loading);
        }
    }

    [LuaMember]
    public virtual bool IsLoading() => m_state == EState.Loading;

    [LuaMember]
    public virtual bool IsDone() => m_state == EState.Done;

    /// <summary>Discards the tasks not finished yet (all of them once done), empties the list, back to NotStart.</summary>
    [LuaMember]
    public virtual void CleanupTask()
    {
        if (m_state != EState.Done)
        {
            for (int i = Math.Max(0, m_nCurrentLoadingIndex); i < m_arrLoadingTasks.Count; i++)
            {
                m_arrLoadingTasks[i].Discard();
            }
        }
        m_arrLoadingTasks.Clear();
        m_fGuessSize = 0f;
        SetState(EState.NotStart);
        m_nCurrentLoadingIndex = -1;
    }

    [LuaMember]
    public virtual void AddTask(LoadingTask? a_task)
    {
        if (a_task == null || m_arrLoadingTasks.Contains(a_task))
        {
            return;
        }
        m_arrLoadingTasks.Add(a_task);
        m_fGuessSize += a_task.GuessSizeFactor();
    }

    [LuaMember]
    public virtual float GetProgress()
    {
        if (m_state == EState.Done)
        {
            return 1f;
        }
        LoadingTask? current = GetCurrentLoading();
        if (current == null)
        {
            return 0f;
        }
        float done = current.GetProgress() * current.GuessSizeFactor();
        for (int i = 0; i < m_nCurrentLoadingIndex; i++)
        {
            done += m_arrLoadingTasks[i].GuessSizeFactor();
        }
        return m_fGuessSize > 0f && done > 0f ? done / m_fGuessSize : 0f;
    }

    [LuaMember]
    public virtual int GetTaskCount() => m_arrLoadingTasks.Count;

    [LuaMember]
    public virtual int GetCompleteCount() => Math.Max(0, m_nCurrentLoadingIndex);

    [LuaMember]
    public virtual int GetUncompleteCount() => GetTaskCount() - GetCompleteCount();

    [LuaMember]
    public virtual void Update()
    {
        if (m_state != EState.Loading)
        {
            return;
        }
        LoadingTask? task = GetCurrentLoading();
        if (task == null)
        {
            Finish();
            return;
        }
        task.Update();
        if (task.IsDone())
        {
            _OnTaskDone(task);
            if (!_TryStartNextTask())
            {
                Finish();
            }
        }
        else if (task.GetError() > 0)
        {
            SetState(EState.Stopped);
        }
    }

    [LuaMember]
    public virtual LoadingTask? GetCurrentLoading() =>
        m_nCurrentLoadingIndex >= 0 && m_nCurrentLoadingIndex < m_arrLoadingTasks.Count ? m_arrLoadingTasks[m_nCurrentLoadingIndex] : null;

    [LuaMember]
    public void Dispose()
    {
        if (m_bDisposed)
        {
            return;
        }
        foreach (LoadingTask task in m_arrLoadingTasks)
        {
            task.Dispose();
        }
        m_arrLoadingTasks.Clear();
        _DisposeImpl(true);
        m_bDisposed = true;
        GC.SuppressFinalize(this);
    }

    protected virtual void _OnTaskStarted(LoadingTask a_task)
    {
    }

    protected virtual void _OnTaskDone(LoadingTask a_task)
    {
    }

    protected virtual void _OnContextDone()
    {
    }

    /// <summary>Moves to the next task and starts it; false when none is left.</summary>
    protected virtual bool _TryStartNextTask()
    {
        m_nCurrentLoadingIndex++;
        LoadingTask? task = GetCurrentLoading();
        if (task == null)
        {
            return false;
        }
        task.StartTask();
        _OnTaskStarted(task);
        return true;
    }

    protected abstract void _DisposeImpl(bool a_bDisposeManagedResources);

    private void Finish()
    {
        SetState(EState.Done);
        _OnContextDone();
    }

    private void SetState(EState a_state)
    {
        EState old = m_state;
        if (old == a_state)
        {
            return;
        }
        m_state = a_state;
        onStateChanged?.Invoke(old, a_state);
    }
}
