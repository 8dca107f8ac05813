using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;

/// <summary>
/// Named events of a node that timelines raise: an event track bound to the node raises the entry named by
/// each clip when the clip starts. Listeners are code, or bindings from the template that call a window's
/// <c>TriggerEffectEvent</c> or a control's <c>RegistEffectPlayerEvent</c> with a fixed argument.
/// </summary>
public sealed class EventTable : Component, ITimelineEventHandler
{
    public List<Entry> m_Entries = new();

    /// <summary>A listener set in the template: a method of a component with one string argument.</summary>
    public sealed record Binding(Component Target, string Method, string Argument);

    public sealed class Entry
    {
        public string m_Key = string.Empty;
        public UiEvent m_Event = new();
        public List<Binding> m_Bindings = new();
    }

    /// <summary>The event of the first entry with the key; a new entry when asked to add one, else null.</summary>
    public UiEvent? GetEvent(string a_strKey, bool a_bAddIfNotFound)
    {
        foreach (Entry entry in m_Entries)
        {
            if (entry.m_Key == a_strKey)
            {
                return entry.m_Event;
            }
        }
        if (!a_bAddIfNotFound)
        {
            return null;
        }
        var added = new Entry { m_Key = a_strKey };
        m_Entries.Add(added);
        return added.m_Event;
    }

    public int IndexOf(UiEvent a_event) => m_Entries.FindIndex(e => ReferenceEquals(e.m_Event, a_event));

    public void OnTimelineEvent(string a_strEventName)
    {
        foreach (Entry entry in m_Entries)
        {
            if (entry.m_Key != a_strEventName)
            {
                continue;
            }
            entry.m_Event.Invoke();
            foreach (Binding binding in entry.m_Bindings)
            {
                Call(binding);
            }
            return;
        }
    }

    private static void Call(Binding a_binding)
    {
        if (!a_binding.Target.IsAlive)
        {
            return;
        }
        switch (a_binding.Target, a_binding.Method)
        {
            case (cs.GuiObject window, "TriggerEffectEvent"):
                window.TriggerEffectEvent(a_binding.Argument);
                break;
            case (cs.GuiControl control, "RegistEffectPlayerEvent"):
                control.RegistEffectPlayerEvent(a_binding.Argument);
                break;
            default:
                EngineLog.Warning("EventTable: " + a_binding.Target.GetType().Name + " has no event target '" + a_binding.Method + "'");
                break;
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        foreach (Entry entry in ((EventTable)source).m_Entries)
        {
            var copy = new Entry { m_Key = entry.m_Key };
            foreach (Binding b in entry.m_Bindings)
            {
                copy.m_Bindings.Add(b with { Target = map.Remap(b.Target)! });
            }
            m_Entries.Add(copy);
        }
    }
}
