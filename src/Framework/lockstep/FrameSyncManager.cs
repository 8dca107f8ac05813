using LuaBridge;

namespace cs;

/// <summary>
/// Network battles: frames numbered by the battle server wait in a queue ordered by index and run in order,
/// paced against the real-time clock with a smoothed lag, so that jitter neither stalls nor rushes the battle.
/// Subclasses add the server messages.
/// </summary>
[LuaClass("cs.FrameSyncManager")]
public class FrameSyncManager : IFrameManager
{
    [LuaClass("cs.FrameSyncManager.EState")]
    public enum EState
    {
        Invalid = 0,
        Update = 1,
        Reconnect = 2,
        ReenterBattle = 3,
        Stop = 4,
    }

    /// <summary>Puts the smallest frame index on top of the max-heap.</summary>
    public sealed class FrameComparer : IComparer<Frame>
    {
        public static readonly FrameComparer Instance = new();

        // Compared, not subtracted: indices come from the server, and a difference of far-apart indices
        // overflows and turns the order around.
        public int Compare(Frame? x, Frame? y) => y!.frameIdx.CompareTo(x!.frameIdx);
    }

    private const int MaxBurst = 100;
    private const int MinBurst = 2;

    protected EState m_state = EState.Stop;
    // The engine's real time since start-up, kept in double: a float start time loses milliseconds after a
    // few hours and frame pacing would drift.
    protected double m_fClientStartTime;
    protected int m_nCurrentFrame;
    protected int m_nMaxFrameCount;
    protected readonly int m_nServerFrameTimeStep = 16;
    protected DynamicAverage? m_dynamicAverage;
    protected readonly PriorityQueue<Frame> m_frameQueue = new(FrameComparer.Instance);
    protected LuaFunction? m_onFrameUpdate;
    protected LuaTable? m_onUpdateParam;
    protected readonly ObjectPool<Frame> m_framePool = new();
    protected int m_nTimeOffset;

    public EState state => m_state;

    /// <summary>The smoothed lag behind the newest received frame, in ms, that pacing holds the clock back by.</summary>
    public int averageLag => m_dynamicAverage?.averageValue ?? 0;

    /// <summary>The highest frame index received so far.</summary>
    public int maxFrameCount => m_nMaxFrameCount;

    public void StartFrame(FrameData? a_data)
    {
        m_fClientStartTime = Engine.Time.RealTime;
        m_dynamicAverage = new DynamicAverage(1);
        m_frameQueue.Clear();
        m_nCurrentFrame = 0;
        m_nMaxFrameCount = 0;
        _OnFrameStart();
        CallFrameUpdate(0);
        m_state = EState.Update;
    }

    public void StopFrame()
    {
        m_fClientStartTime = 0;
        m_nCurrentFrame = 0;
        m_nMaxFrameCount = 0;
        m_dynamicAverage = null;
        _OnFrameStop();
        m_state = EState.Stop;
    }

    public void PauseFrame()
    {
    }

    public void RecoveryFrame()
    {
    }

    public void UpdateFrame(int a_nMillisecondElapsed)
    {
        if (m_state != EState.Update || m_dynamicAverage == null)
        {
            return;
        }

        int step = m_nServerFrameTimeStep;
        int elapsed = (int)((Engine.Time.RealTime - m_fClientStartTime) * 1000) + m_nTimeOffset;
        int validMax = _GetMaxValidFrameCount();
        int lag = Math.Max(elapsed - step * validMax, 0);
        int burst = Math.Min((int)((validMax - m_nCurrentFrame) * 0.5), MaxBurst);
        if (burst < 3)
        {
            burst = MinBurst;
        }

        m_dynamicAverage.Add(lag);
        if (m_nCurrentFrame >= validMax)
        {
            return;
        }

        int target = elapsed - Math.Max(m_dynamicAverage.averageValue, 0);
        if (target - m_nCurrentFrame * step < step)
        {
            return;
        }

        for (int ran = 0; ;)
        {
            RunOneFrame();
            ran++;
            if (ran >= burst || m_nCurrentFrame >= validMax || target - m_nCurrentFrame * step < step)
            {
                return;
            }
        }
    }

    /// <summary>Runs every frame up to the highest valid index at once, whatever the clock and state.</summary>
    public void UpdateAllFrames()
    {
        while (m_nCurrentFrame < _GetMaxValidFrameCount())
        {
            RunOneFrame();
        }
    }

    private void RunOneFrame()
    {
        m_nCurrentFrame++;
        while (m_frameQueue.Count > 0 && m_frameQueue.Top().frameIdx <= m_nCurrentFrame)
        {
            Frame frame = m_frameQueue.TakeTop();
            // A frame behind the current one arrived too late: it is dropped without running.
            if (frame.frameIdx == m_nCurrentFrame && frame.commands != null)
            {
                foreach (var command in frame.commands)
                {
                    command.ExecCommand();
                }
            }
            _ReleaseFrameObj(frame, true);
        }
        CallFrameUpdate(m_nServerFrameTimeStep);
    }

    private void CallFrameUpdate(int milliseconds)
    {
        if (m_onFrameUpdate is not { IsAlive: true } callback)
        {
            return;
        }

        using var call = callback.BeginCall();
        call.Push(m_onUpdateParam);
        call.Push(milliseconds);
        call.Invoke();
    }

    public virtual void SendFrameCommand(FrameCommand a_command)
    {
    }

    public void SetFrameUpdateCallback(LuaFunction? a_callback, LuaTable? a_param)
    {
        LuaSlot.Replace(ref m_onFrameUpdate, a_callback);
        LuaSlot.Replace(ref m_onUpdateParam, a_param);
    }

    public int GetCurrentFrame() => m_nCurrentFrame;

    protected virtual void _ReceiveFrames(List<Frame> a_frames)
    {
        int before = m_nMaxFrameCount;
        int largest = -1;
        foreach (var frame in a_frames)
        {
            m_frameQueue.Add(frame);
            if (frame.frameIdx > largest)
            {
                largest = frame.frameIdx;
                if (Logger.IsModuleEnabled("frameSync"))
                {
                    Logger.LogEx("frameSync", "当前最大帧{0} [{1}]", before, Engine.Time.RealTime);
                }
            }
        }
        if (largest > m_nMaxFrameCount)
        {
            m_nMaxFrameCount = largest;
        }
    }

    protected virtual void _OnFrameStart()
    {
    }

    protected virtual void _OnFrameStop()
    {
    }

    protected Frame _GetFrameObj() => m_framePool.Get();

    protected void _ReleaseFrameObj(Frame a_frame, bool a_bReleaseCommands)
    {
        if (a_frame.commands != null)
        {
            if (a_bReleaseCommands)
            {
                FrameCommandFactory factory = FrameCommandFactory.Get();
                foreach (var command in a_frame.commands)
                {
                    factory.Release(command);
                }
            }
            a_frame.commands.Clear();
        }
        m_framePool.Release(a_frame);
    }

    protected int _GetMaxValidFrameCount() => Math.Max(m_nMaxFrameCount - 1, 0);
}
