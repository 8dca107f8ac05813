namespace cs;

/// <summary>
/// A gesture event: listeners run in the order they were added. Adding or removing during a call applies from
/// the next call.
/// </summary>
public class InputEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = [];
    private bool m_bChanged;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> a_listener)
    {
        ArgumentNullException.ThrowIfNull(a_listener);
        m_listeners.Add(a_listener);
        m_bChanged = true;
    }

    public void RemoveListener(Action<T> a_listener) => m_bChanged |= m_listeners.Remove(a_listener);

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_bChanged = true;
    }

    public void Invoke(T a_value)
    {
        if (m_bChanged)
        {
            m_snapshot = m_listeners.ToArray();
            m_bChanged = false;
        }
        foreach (Action<T> listener in m_snapshot)
        {
            listener(a_value);
        }
    }
}

/// <summary>A gesture event without a payload.</summary>
public class InputEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = [];
    private bool m_bChanged;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action a_listener)
    {
        ArgumentNullException.ThrowIfNull(a_listener);
        m_listeners.Add(a_listener);
        m_bChanged = true;
    }

    public void RemoveListener(Action a_listener) => m_bChanged |= m_listeners.Remove(a_listener);

    public void Invoke()
    {
        if (m_bChanged)
        {
            m_snapshot = m_listeners.ToArray();
            m_bChanged = false;
        }
        foreach (Action listener in m_snapshot)
        {
            listener();
        }
    }
}
