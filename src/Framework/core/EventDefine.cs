using LuaBridge;

namespace cs;

/// <summary>An event's id and name with its own listeners.</summary>
[LuaClass("cs.EventDefine")]
public class EventDefine
{
    private readonly int m_nID;
    private readonly string m_strName;
    private readonly GameEventHandler m_handler = new();

    public EventDefine(int a_nID, string a_strName)
    {
        m_nID = a_nID;
        m_strName = a_strName;
    }

    public int ID => m_nID;

    public string Name => m_strName;

    internal GameEventHandler Handler => m_handler;

    public void AddHandler(Action<Event> a_handler) => m_handler.AddHandler(a_handler);

    public void RemoveHandler(Action<Event> a_handler) => m_handler.RemoveHandler(a_handler);

    public void AddLuaHandler(LuaFunction a_func, LuaTable? a_self, int a_nGroupID) =>
        m_handler.AddLuaHandler(a_func, a_self, a_nGroupID);

    public void RemoveLuaHandler(LuaFunction a_func, LuaTable? a_self) => m_handler.RemoveLuaHandler(a_func, a_self);

    public void RemoveAllLuaHandlers() => m_handler.RemoveAllLuaHandlers();

    public void RemoveLuaHandlersOfGroup(int a_nGroupID) => m_handler.RemoveLuaHandlersOfGroup(a_nGroupID);

    public void Handle(Event a_event) => m_handler.Handle(a_event);
}
