using Engine.Diagnostics;
using LuaBridge;

namespace cs;

/// <summary>
/// The listeners of one event: engine-side callbacks and Lua handler records, each called in registration order
/// over a snapshot, so listeners added or removed during a dispatch take effect from the next one.
/// </summary>
public class GameEventHandler
{
    private List<Action<Event>>? m_listHandlers;
    private List<LuaHandler>? m_listLuaHandles;

    public void AddHandler(Action<Event> a_handler)
    {
        m_listHandlers ??= new List<Action<Event>>();
        if (!m_listHandlers.Contains(a_handler))
        {
            m_listHandlers.Add(a_handler);
        }
    }

    public void RemoveHandler(Action<Event> a_handler) => m_listHandlers?.Remove(a_handler);

    public void AddLuaHandler(LuaFunction? a_func, LuaTable? a_self, int a_nGroupID)
    {
        if (a_func is not { IsAlive: true })
        {
            return;
        }

        m_listLuaHandles ??= new List<LuaHandler>();
        for (int i = 0; i < m_listLuaHandles.Count; i++)
        {
            if (m_listLuaHandles[i].Matches(a_func, a_self))
            {
                return;
            }
        }
        m_listLuaHandles.Add(new LuaHandler { func = a_func, self = a_self, groupID = a_nGroupID });
    }

    public void RemoveLuaHandler(LuaFunction? a_func, LuaTable? a_self)
    {
        if (a_func is not { IsAlive: true } || m_listLuaHandles == null)
        {
            return;
        }

        for (int i = 0; i < m_listLuaHandles.Count; i++)
        {
            if (m_listLuaHandles[i].Matches(a_func, a_self))
            {
                m_listLuaHandles[i].Dispose();
                m_listLuaHandles.RemoveAt(i);
                return;
            }
        }
    }

    public void RemoveAllLuaHandlers()
    {
        if (m_listLuaHandles == null)
        {
            return;
        }

        foreach (var handler in m_listLuaHandles)
        {
            handler.Dispose();
        }

        m_listLuaHandles.Clear();
    }

    public void RemoveLuaHandlersOfGroup(int a_nGroupID)
    {
        if (m_listLuaHandles == null)
        {
            return;
        }

        for (int i = m_listLuaHandles.Count - 1; i >= 0; i--)
        {
            if (m_listLuaHandles[i].groupID == a_nGroupID)
            {
                m_listLuaHandles[i].Dispose();
                m_listLuaHandles.RemoveAt(i);
            }
        }
    }

    public int LuaHandlerCount => m_listLuaHandles?.Count ?? 0;

    public void Handle(Event a_event)
    {
        if (m_listHandlers is { Count: > 0 })
        {
            List<Action<Event>> snapshot = ListPool<Action<Event>>.Get();
            snapshot.AddRange(m_listHandlers);
            try
            {
                foreach (var handler in snapshot)
                {
                    handler(a_event);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error(e.ToString());
            }
            finally
            {
                ListPool<Action<Event>>.Release(snapshot);
            }
        }

        if (m_listLuaHandles is { Count: > 0 })
        {
            List<LuaHandler> snapshot = ListPool<LuaHandler>.Get();
            snapshot.AddRange(m_listLuaHandles);
            try
            {
                foreach (var handler in snapshot)
                {
                    // Unregistered earlier in this dispatch: its references are gone.
                    if (handler.func is not { IsAlive: true } func)
                    {
                        continue;
                    }

                    CallLua(func, handler.self, a_event);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message);
            }
            finally
            {
                ListPool<LuaHandler>.Release(snapshot);
            }
        }
    }

    private static void CallLua(LuaFunction func, LuaTable? self, Event e)
    {
        using var call = func.BeginCall();
        if (self is { IsAlive: true })
        {
            call.Push(self);
        }

        switch (e.eParamType)
        {
            case Event.EParamType.Int:
                call.Push(e.intParam);
                break;
            case Event.EParamType.String:
                call.Push(e.stringParam);
                break;
            case Event.EParamType.Var:
                call.PushObject(e.varParam1);
                call.PushObject(e.varParam2);
                call.PushObject(e.varParam3);
                call.PushObject(e.varParam4);
                break;
        }
        call.Invoke();
    }
}
