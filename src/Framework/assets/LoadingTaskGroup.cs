using LuaBridge;

namespace cs;

/// <summary>
/// A task that runs sub-tasks one after the other, so loading jobs nest. It does not stop on a sub-task's
/// errors; its owner sees them summed in <see cref="GetError"/>.
/// </summary>
[LuaClass("cs.LoadingTaskGroup", Export = LuaExport.Marked)]
public class LoadingTaskGroup : LoadingTask
{
    protected bool m_bStarted;
    protected bool m_bDone;
    protected int m_nCurrentTaskID;
    /// <summary>Starts at 1 and grows by the group's own size factor (1) per added sub-task.</summary>
    protected float m_fGuessSize = 1f;
    protected List<LoadingTask> m_LoadingTaskQueue = new();

    [LuaMember]
    public LoadingTaskGroup()
    {
    }

    [LuaMember]
    public virtual void AddTask(LoadingTask? a_task)
    {
        if (a_task == null || m_LoadingTaskQueue.Contains(a_task))
        {
            return;
        }
        m_LoadingTaskQueue.Add(a_task);
        m_fGuessSize += GuessSizeFactor();
    }

    [LuaMember]
    public virtual LoadingTask? GetCurrentTask() =>
        m_nCurrentTaskID >= 0 && m_nCurrentTaskID < m_LoadingTaskQueue.Count ? m_LoadingTaskQueue[m_nCurrentTaskID] : null;

    public override void StartTask()
    {
        if (m_bStarted)
        {
            return;
        }
        m_bStarted = true;
        m_bDone = false;
        m_nCurrentTaskID = 0;
        if (m_LoadingTaskQueue.Count > 0)
        {
            _StartCurrentTask();
        }
    }

    public override void Update()
    {
        if (!m_bStarted || m_bDone)
        {
            return;
        }
        if (m_nCurrentTaskID >= 0 && m_nCurrentTaskID < m_LoadingTaskQueue.Count)
        {
            LoadingTask task = m_LoadingTaskQueue[m_nCurrentTaskID];
            task.Update();
            if (!task.IsDone())
            {
                return;
            }
            _OnSubTaskDone(task);
            m_nCurrentTaskID++;
            if (m_nCurrentTaskID < m_LoadingTaskQueue.Count)
            {
                _StartCurrentTask();
                return;
            }
        }
        m_bDone = true;
    }

    public override bool IsDone() => m_bDone;

    public override float GetProgress()
    {
        if (m_bDone || m_LoadingTaskQueue.Count == 0 || m_nCurrentTaskID >= m_LoadingTaskQueue.Count)
        {
            return 1f;
        }
        LoadingTask? current = GetCurrentTask();
        if (current == null)
        {
            return 0f;
        }
        float before = 0f;
        for (int i = 0; i < m_nCurrentTaskID; i++)
        {
            before += m_LoadingTaskQueue[i].GuessSizeFactor();
        }
        float done = current.GetProgress() * current.GuessSizeFactor() + before;
        return m_fGuessSize > 0f && done > 0f ? done / m_fGuessSize : 0f;
    }

    public override int GetError()
    {
        int errors = 0;
        foreach (LoadingTask task in m_LoadingTaskQueue)
        {
            errors += task.GetError();
        }
        return errors;
    }

    public override string GetDesc() => !m_bDone && GetCurrentTask() is { } current ? current.GetDesc() : string.Empty;

    public override void Discard()
    {
        if (m_bStarted && !m_bDone)
        {
            for (int i = Math.Max(0, m_nCurrentTaskID); i < m_LoadingTaskQueue.Count; i++)
            {
                m_LoadingTaskQueue[i].Discard();
            }
        }
        m_LoadingTaskQueue.Clear();
        m_bStarted = false;
        m_bDone = false;
        m_fGuessSize = 0f;
    }

    public override void Dispose()
    {
        if (m_bDisposed)
        {
            return;
        }
        foreach (LoadingTask task in m_LoadingTaskQueue)
        {
            task.Dispose();
        }
        m_LoadingTaskQueue.Clear();
        base.Dispose();
    }

    protected virtual bool _StartCurrentTask()
    {
        LoadingTask? task = GetCurrentTask();
        if (task == null)
        {
            return false;
        }
        task.StartTask();
        _OnSubTaskStarted(task);
        return true;
    }

    protected virtual void _OnSubTaskStarted(LoadingTask a_task)
    {
    }

    protected virtual void _OnSubTaskDone(LoadingTask a_task)
    {
    }

    protected override void _DisposeImpl(bool a_bDisposeManagedResources)
    {
    }
}
