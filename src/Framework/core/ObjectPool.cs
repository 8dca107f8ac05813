namespace cs;

/// <summary>
/// Recycles elements so that per-frame code does not allocate. Idle elements sit on a stack: the last one
/// released is the first one reused. Not locked; use it from one thread.
/// </summary>
public sealed class ObjectPool<T> where T : new()
{
    internal const string DoubleReleaseMessage =
        "Internal error. Trying to destroy object that is already released to pool.";

    /// <summary>Idle elements, last released on top.</summary>
    private readonly Stack<T> m_stack = new();
    private readonly Action<T>? m_onGet;
    private readonly Action<T>? m_onRelease;
    private readonly Action<T>? m_onDestroy;

    /// <summary>Elements this pool created and <see cref="Clear"/> has not destroyed yet.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => m_stack.Count;

    public int CountActive => CountAll - CountInactive;

    public ObjectPool(Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null)
    {
        m_onGet = onGet;
        m_onRelease = onRelease;
        m_onDestroy = onDestroy;
    }

    public T Get()
    {
        T element;
        if (m_stack.Count > 0)
        {
            element = m_stack.Pop();
        }
        else
        {
            element = new T();
            CountAll++;
        }
        m_onGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // Only the top is checked: it catches the common slip of releasing the same element twice in a row.
        // The element is not pushed again, so it can never be handed out to two owners at once.
        if (m_stack.Count > 0 && ReferenceEquals(m_stack.Peek(), element))
        {
            Engine.Diagnostics.EngineLog.Error(DoubleReleaseMessage);
            return;
        }
        m_onRelease?.Invoke(element);
        m_stack.Push(element);
    }

    /// <summary>Destroys the idle elements. Elements still handed out stay counted.</summary>
    public void Clear()
    {
        while (m_stack.Count > 0)
        {
            T element = m_stack.Pop();
            m_onDestroy?.Invoke(element);
            CountAll--;
        }
    }
}
