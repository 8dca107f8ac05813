using LuaBridge;

namespace cs;

/// <summary>
/// Script timers: created by id, ticked once per frame in creation order, swept into a pool one tick after they
/// are destroyed. Main thread only.
/// </summary>
[LuaClass("cs.TimerManager", Export = LuaExport.Marked)]
public class TimerManager : Singleton<TimerManager>, IUpdate
{
    private const double LongGapSeconds = 5.0;

    private ObjectPool<GameTimer>? m_timerPool;
    private List<GameTimer>? m_listGameTimer;
    // Seconds since start-up at the previous tick. Kept in double: a float of the real time loses whole
    // milliseconds after a day of uptime, and timers would drift.
    private double m_fTime;
    private int m_nCurrMaxGUID;

    protected override void _Initialize()
    {
        m_timerPool = new ObjectPool<GameTimer>(t => t.Initialize(), t => t.Clear());
        m_listGameTimer = new List<GameTimer>();
        m_fTime = Engine.Time.RealTime;
        m_nCurrMaxGUID = 0;
    }

    protected override void _Clear()
    {
        m_listGameTimer = null;
        m_timerPool = null;
        m_nCurrMaxGUID = 0;
    }

    /// <summary>Creates and starts a timer; −1 when the period is not above 0 (NaN included).</summary>
    [LuaMember]
    public int CreateTimer(float delay, int count, LuaFunction? arriveFunc, bool a_bUseRealtime, bool a_bExcuteImmediately)
    {
        if (!(delay > 0))
        {
            Logger.Error("无法创建定时器，定时时间必须大于0");
            return -1;
        }
        GameTimer timer = m_timerPool!.Get();
        timer.Arm(delay, count, arriveFunc, a_bUseRealtime);
        int id = m_nCurrMaxGUID + 1;
        if (id <= 1)
        {
            id = 1;
        }

        m_nCurrMaxGUID = id;
        timer.Id = id;
        m_listGameTimer!.Add(timer);
        if (a_bExcuteImmediately)
        {
            timer.OnArriveHandle();
        }

        return id;
    }

    [LuaMember]
    public GameTimer? GetTimerFromId(int id)
    {
        var list = m_listGameTimer;
        if (list == null)
        {
            return null;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return list[i];
            }
        }
        return null;
    }

    [LuaMember]
    public void DestroyTimer(int a_nID) => GetTimerFromId(a_nID)?.DistroyTimer();

    [LuaMember]
    public bool IsTimerValid(int a_nID)
    {
        GameTimer? timer = GetTimerFromId(a_nID);
        return timer != null && timer.GetStatus() != ETimerStatus.Distroy;
    }

    [LuaMember]
    public void DestroyAllTimers()
    {
        var list = m_listGameTimer;
        if (list == null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            list[i].DistroyTimer();
        }
    }

    [LuaMember]
    public void Tick(float a_fElapsed)
    {
        var list = m_listGameTimer;
        if (list == null)
        {
            return;
        }

        double now = Engine.Time.RealTime;
        double real = now - m_fTime;
        m_fTime = now;
        if (real > LongGapSeconds)
        {
            Logger.Log("更新定时器，计算出的时间间隔{0} 自带的时间间隔{1}", real, a_fElapsed);
        }

        // The count is re-read each step: callbacks may append timers, which are ticked in this same walk.
        for (int i = 0; i < list.Count;)
        {
            GameTimer timer = list[i];
            switch (timer.GetStatus())
            {
                case ETimerStatus.Runing:
                    timer.Tick((float)real, a_fElapsed);
                    i++;
                    break;
                case ETimerStatus.Distroy:
                    timer.DistroyHandle();
                    m_timerPool!.Release(timer);
                    list.RemoveAt(i);
                    break;
                default:
                    i++;
                    break;
            }
        }
    }
}
