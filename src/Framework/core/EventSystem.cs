using LuaBridge;

namespace cs;

/// <summary>
/// Publish and subscribe between the engine side and the scripts. Events are defined once by id and name;
/// queued sends are dispatched when the system ticks (at most one of each event waits at a time), immediate
/// sends before the call returns. Main thread only.
/// </summary>
[LuaClass("cs.EventSystem", Export = LuaExport.Marked)]
public class EventSystem : Singleton<EventSystem>, IUpdate, IEventSender
{
    public const int DefaultMaxEventCount = 1500;
    private const int InitialQueueCapacity = 25;

    private int m_nMaxEventCount;
    private EventDefine?[] m_arrEventDefines = [];
    private List<EventDefine> m_listEventDefines = new();
    private Dictionary<string, EventDefine> m_dictEventDefines = new();
    private int m_nCurrentMaxEventID = -1;
    private List<Event> m_listExcuteEvents = new();
    private List<Event> m_eventBuffers = new();
    private ObjectPool<Event> m_eventPool = new();

    [LuaMember]
    public int CurrentMaxEventID => m_nCurrentMaxEventID;

    protected override void _Initialize()
    {
        // Reading the settings creates the asset manager, which therefore starts inside this initialisation.
        m_nMaxEventCount = Setting.Get()?.MaxEventCount ?? DefaultMaxEventCount;
        m_arrEventDefines = new EventDefine?[Math.Max(0, m_nMaxEventCount)];
        m_listEventDefines = new List<EventDefine>();
        m_dictEventDefines = new Dictionary<string, EventDefine>(StringComparer.Ordinal);
        m_listExcuteEvents = new List<Event>(InitialQueueCapacity);
        m_eventBuffers = new List<Event>(InitialQueueCapacity);
        m_eventPool = new ObjectPool<Event>(e => e.Initialize(), e => e.Clear());
        m_nCurrentMaxEventID = -1;
        EventSender.Current = this;
    }

    protected override void _Clear()
    {
        if (ReferenceEquals(EventSender.Current, this))
        {
            EventSender.Current = null;
        }

        m_arrEventDefines = [];
        m_listEventDefines = new List<EventDefine>();
        m_dictEventDefines = new Dictionary<string, EventDefine>(StringComparer.Ordinal);
        m_listExcuteEvents = new List<Event>();
        m_eventBuffers = new List<Event>();
        m_eventPool = new ObjectPool<Event>();
        m_nCurrentMaxEventID = -1;
    }

    // ---- definition --------------------------------------------------------------------------------------

    [LuaMember]
    public void DefineEvent(int a_nID, string? a_strName)
    {
        // Checked before anything is written: a definition without a name would sit in the table unreachable.
        if (a_strName == null)
        {
            Logger.Error("事件名称为空（id：{0}）", a_nID);
            return;
        }
        if (a_nID < 0 || a_nID >= m_nMaxEventCount)
        {
            Logger.Error("事件数量超出上限（{0}/{1}）", a_nID, m_nMaxEventCount - 1);
            return;
        }
        EventDefine? old = m_arrEventDefines[a_nID];
        if (old != null)
        {
            Logger.Error("事件重复定义（id：{0} oldName:{1} newName:{2}）", a_nID, old.Name, a_strName);
            return;
        }
        var define = new EventDefine(a_nID, a_strName);
        m_arrEventDefines[a_nID] = define;
        m_listEventDefines.Add(define);
        m_dictEventDefines[a_strName] = define;
        if (a_nID > m_nCurrentMaxEventID)
        {
            m_nCurrentMaxEventID = a_nID;
        }
    }

    [LuaMember]
    public string GetEventName(int a_eventID) => Find(a_eventID)?.Name ?? "";

    private EventDefine? Find(int a_nID) =>
        a_nID >= 0 && a_nID < m_arrEventDefines.Length ? m_arrEventDefines[a_nID] : null;

    private EventDefine? FindLogged(int a_nID)
    {
        EventDefine? define = Find(a_nID);
        if (define == null)
        {
            Logger.Error("事件定义不存在 id:{0}", a_nID);
        }

        return define;
    }

    private EventDefine? FindLogged(string? a_strName)
    {
        if (a_strName != null && m_dictEventDefines.TryGetValue(a_strName, out var define))
        {
            return define;
        }

        Logger.Error("事件定义不存在 name:{0}", a_strName);
        return null;
    }

    // ---- registration ------------------------------------------------------------------------------------

    // Engine-side listeners; scripts register Lua functions through the other form.
    public void RegisterEventHandler(int a_nID, Action<Event> a_handler) => FindLogged(a_nID)?.AddHandler(a_handler);

    [LuaMember]
    public void RegisterEventHandler(int a_nID, LuaFunction? a_func, LuaTable? a_self, int a_nGroupID) =>
        FindLogged(a_nID)?.Handler.AddLuaHandler(a_func, a_self, a_nGroupID);

    // Engine-side listeners; scripts register Lua functions through the other form.
    public void UnRegisterEventHandler(int a_nID, Action<Event> a_handler) => FindLogged(a_nID)?.RemoveHandler(a_handler);

    [LuaMember]
    public void UnRegisterEventHandler(int a_nID, LuaFunction? a_func, LuaTable? a_self) =>
        FindLogged(a_nID)?.Handler.RemoveLuaHandler(a_func, a_self);

    /// <summary>Removes every Lua handler of the event (the name is historical); engine-side callbacks stay.</summary>
    [LuaMember]
    public void RegisterEventHandlerWithID(int a_nID) => FindLogged(a_nID)?.RemoveAllLuaHandlers();

    [LuaMember]
    public void UnRegisterEventHandlers(int a_nGroupID)
    {
        foreach (var define in m_listEventDefines)
        {
            define.RemoveLuaHandlersOfGroup(a_nGroupID);
        }
    }

    // ---- queued sends ------------------------------------------------------------------------------------

    [LuaMember]
    public void SendEvent(int a_nID, object? a_param, object? a_param2, object? a_param3, object? a_param4)
    {
        Event? e = QueueById(a_nID);
        if (e == null)
        {
            return;
        }

        SetVar(e, a_param, a_param2, a_param3, a_param4);
    }

    [LuaMember]
    public void SendEvent(int a_nID, int a_nParam1)
    {
        Event? e = QueueById(a_nID);
        if (e == null)
        {
            return;
        }

        e.eParamType = Event.EParamType.Int;
        e.intParam = a_nParam1;
    }

    [LuaMember]
    public void SendEvent(int a_nID, string? a_strParam1)
    {
        Event? e = QueueById(a_nID);
        if (e == null)
        {
            return;
        }

        e.eParamType = Event.EParamType.String;
        e.stringParam = a_strParam1 ?? "";
    }

    [LuaMember]
    public void SendEventDelay(int a_nID, int a_nDelayFrames, object? a_param)
    {
        Event? e = QueueById(a_nID);
        if (e == null)
        {
            return;
        }

        SetVar(e, a_param, null, null, null);
        e.nDelayFrames = a_nDelayFrames;
    }

    [LuaMember]
    public void SendEventDelayTime(int a_nID, float a_nDelayTime, object? a_param)
    {
        Event? e = QueueById(a_nID);
        if (e == null)
        {
            return;
        }

        SetVar(e, a_param, null, null, null);
        e.nDelayTime = a_nDelayTime;
    }

    [LuaMember]
    public void SendEvent(string a_strName, int a_nParam)
    {
        Event? e = QueueByName(a_strName);
        if (e == null)
        {
            return;
        }

        e.eParamType = Event.EParamType.Int;
        e.intParam = a_nParam;
    }

    [LuaMember]
    public void SendEvent(string a_strName, string? a_strParam)
    {
        Event? e = QueueByName(a_strName);
        if (e == null)
        {
            return;
        }

        e.eParamType = Event.EParamType.String;
        e.stringParam = a_strParam ?? "";
    }

    [LuaMember]
    public void SendEvent(string a_strName) => QueueByName(a_strName);

    [LuaMember]
    public void SendEvent(string a_strName, object? a_param, object? a_param2, object? a_param3, object? a_param4)
    {
        Event? e = QueueByName(a_strName);
        if (e == null)
        {
            return;
        }

        SetVar(e, a_param, a_param2, a_param3, a_param4);
    }

    private Event? QueueById(int a_nID)
    {
        foreach (var waiting in m_eventBuffers)
        {
            if (waiting.eventDefine!.ID == a_nID)
            {
                Logger.Warning("重复发送的事件：{0}", waiting.eventDefine.Name);
                return null;
            }
        }
        EventDefine? define = FindLogged(a_nID);
        return define == null ? null : Enqueue(define);
    }

    private Event? QueueByName(string a_strName)
    {
        foreach (var waiting in m_eventBuffers)
        {
            if (string.Equals(waiting.eventDefine!.Name, a_strName, StringComparison.Ordinal))
            {
                Logger.Warning("重复发送的事件：{0}", a_strName);
                return null;
            }
        }
        EventDefine? define = FindLogged(a_strName);
        return define == null ? null : Enqueue(define);
    }

    private Event Enqueue(EventDefine define)
    {
        Event e = m_eventPool.Get();
        e.eventDefine = define;
        m_eventBuffers.Add(e);
        return e;
    }

    private static void SetVar(Event e, object? p1, object? p2, object? p3, object? p4)
    {
        e.eParamType = Event.EParamType.Var;
        e.varParam1 = p1;
        e.varParam2 = p2;
        e.varParam3 = p3;
        e.varParam4 = p4;
    }

    // ---- immediate sends ---------------------------------------------------------------------------------

    [LuaMember]
    public void SendEventImmediate(int a_nID, object? a_param)
    {
        EventDefine? define = FindLogged(a_nID);
        if (define != null)
        {
            Dispatch(define, a_param);
        }
    }

    [LuaMember]
    public void SendEventImmediate(string a_strName, object? a_param)
    {
        EventDefine? define = FindLogged(a_strName);
        if (define != null)
        {
            Dispatch(define, a_param);
        }
    }

    private void Dispatch(EventDefine define, object? a_param)
    {
        Event e = m_eventPool.Get();
        e.eventDefine = define;
        SetVar(e, a_param, null, null, null);
        try
        {
            define.Handle(e);
        }
        finally
        {
            m_eventPool.Release(e);
        }
    }

    // ---- tick --------------------------------------------------------------------------------------------

    [LuaMember]
    public void Tick(float a_fELapsed)
    {
        m_listExcuteEvents.Clear();
        // Swap rather than copy: sends made by handlers during this tick land in the fresh queue.
        (m_listExcuteEvents, m_eventBuffers) = (m_eventBuffers, m_listExcuteEvents);
        try
        {
            foreach (var e in m_listExcuteEvents)
            {
                if (e.nDelayFrames > 0)
                {
                    e.nDelayFrames--;
                    m_eventBuffers.Add(e);
                }
                else if (e.nDelayTime > 0)
                {
                    e.nDelayTime -= a_fELapsed;
                    m_eventBuffers.Add(e);
                }
                else
                {
                    e.eventDefine!.Handle(e);
                    m_eventPool.Release(e);
                }
            }
        }
        finally
        {
            m_listExcuteEvents.Clear();
        }
    }
}
