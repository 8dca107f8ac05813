using LuaBridge;

namespace cs;

/// <summary>
/// A script timer: counts real or frame time down, fires at most once per tick and calls its Lua function with
/// (timer, UI object, key). Pooled by <see cref="TimerManager"/>; a recycled timer keeps the previous user's key and
/// object until the script sets new ones.
/// </summary>
[LuaClass("cs.GameTimer")]
public class GameTimer
{
    private int m_timerId;
    private int m_userDataInt;
    private float tempDelay;
    private object? m_timerObject;
    private ETimerStatus m_status;
    private int m_curCount;
    private float m_delay;
    private int m_count;
    private bool m_bUseRealtime = true;
    private LuaFunction? m_arriveCallBack;
    private string? m_key;

    public int Id
    {
        get => m_timerId;
        internal set => m_timerId = value;
    }

    public int userDataInt
    {
        get => m_userDataInt;
        set => m_userDataInt = value;
    }

    public string? userDataString
    {
        get => m_key;
        set => m_key = value;
    }

    public float Delay => m_delay;

    /// <summary>Re-arms the timer with a new callback, period, count and time base; the id stays.</summary>
    public void SetGameTimer(float delay, int count, LuaFunction? arriveFunc, bool a_bUseRealtime)
    {
        LuaSlot.Replace(ref m_arriveCallBack, arriveFunc);
        m_delay = delay;
        tempDelay = delay;
        m_count = count;
        m_bUseRealtime = a_bUseRealtime;
        m_status = ETimerStatus.Runing;
        m_curCount = 0;
    }

    public void SetTimerObject(object? a_obj) => m_timerObject = a_obj;

    public void SetTimerKey(string? a_key) => m_key = a_key;

    public int GetCurCount() => m_curCount;

    public int GetCount() => m_count;

    public ETimerStatus GetStatus() => m_status;

    public void DistroyTimer() => m_status = ETimerStatus.Distroy;

    /// <summary>Drops the callback; the timer goes on arriving without calling anything.</summary>
    public void DistroyHandle()
    {
        LuaSlot.Dispose(ref m_arriveCallBack);
    }

    public void OnArriveHandle()
    {
        m_curCount++;
        if (m_arriveCallBack is { IsAlive: true } callback)
        {
            using var call = callback.BeginCall();
            call.PushObject(this);
            call.PushObject(m_timerObject);
            call.Push(m_key);
            call.Invoke();
        }
        if (m_count > 0 && m_curCount >= m_count)
        {
            m_status = ETimerStatus.Distroy;
        }
    }

    /// <summary>One countdown step; the overshoot is dropped, so the period restarts from the frame that fired.</summary>
    public virtual void Tick(float a_fRealtime, float a_fElapsed)
    {
        tempDelay -= m_bUseRealtime ? a_fRealtime : a_fElapsed;
        if (tempDelay <= 0)
        {
            tempDelay = m_delay;
            OnArriveHandle();
        }
    }

    /// <summary>Pool get: key, object, user datum, remaining time and time base deliberately survive.</summary>
    public void Initialize()
    {
        m_timerId = 0;
        m_status = ETimerStatus.Distroy;
        m_curCount = 0;
        m_delay = 0;
        m_count = 0;
    }

    public void Clear()
    {
    }

    internal void Arm(float delay, int count, LuaFunction? arriveFunc, bool useRealtime)
    {
        m_arriveCallBack = arriveFunc;
        m_bUseRealtime = useRealtime;
        m_delay = delay;
        tempDelay = delay;
        m_count = count;
        m_status = ETimerStatus.Runing;
        m_curCount = 0;
    }
}
