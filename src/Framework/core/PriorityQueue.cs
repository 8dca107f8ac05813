using System.Runtime.CompilerServices;

namespace cs;

/// <summary>
/// A binary max-heap: the element the comparer ranks above all others is on top. Equal elements are not served
/// first-in first-out (A, B, C added with equal rank come out A, C, B); callers that need an order among equals
/// must put it in the comparer.
/// </summary>
public sealed class PriorityQueue<T>
{
    private const int DefaultCapacity = 64;

    private readonly IComparer<T> m_comparer;
    /// <summary>The heap; its length is the capacity. Slots at and beyond <see cref="Count"/> are stale.</summary>
    private T[] m_arrData;

    public int Count { get; private set; }

    public PriorityQueue() : this(DefaultCapacity, null)
    {
    }

    public PriorityQueue(int capacity) : this(capacity, null)
    {
    }

    public PriorityQueue(IComparer<T>? comparer) : this(DefaultCapacity, comparer)
    {
    }

    public PriorityQueue(int capacity, IComparer<T>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_comparer = comparer ?? Comparer<T>.Default;
        m_arrData = new T[capacity];
    }

    /// <summary>The length of the heap array.</summary>
    public int Capacity => m_arrData.Length;

    public void Add(T v)
    {
        if (Count == m_arrData.Length)
        {
            Array.Resize(ref m_arrData, Count * 2);
        }
        m_arrData[Count] = v;
        FloatUp(Count);
        Count++;
    }

    public T Top()
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("优先队列为空");
        }
        return m_arrData[0];
    }

    public T TakeTop()
    {
        T top = Top();
        Count--;
        m_arrData[0] = m_arrData[Count];
        ClearSlot(Count);
        if (Count > 0)
        {
            Sink(0);
        }
        return top;
    }

    /// <summary>Direct access to a heap slot. Setting one does not restore the heap order.</summary>
    public T this[int index]
    {
        get
        {
            CheckIndex(index);
            return m_arrData[index];
        }
        set
        {
            CheckIndex(index);
            m_arrData[index] = value;
        }
    }

    /// <summary>The lowest heap index whose element matches, or -1.</summary>
    public int FindIndex(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        for (int i = 0; i < Count; i++)
        {
            if (match(m_arrData[i]))
            {
                return i;
            }
        }
        return -1;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(m_arrData, 0, Count);
        }
        Count = 0;
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= Count)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "优先队列越界 索引：{0}", index));
        }
    }

    // Strictly greater moves up, so among equals the one added earlier stays above.
    private void FloatUp(int i)
    {
        T item = m_arrData[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (m_comparer.Compare(item, m_arrData[parent]) <= 0)
            {
                break;
            }
            m_arrData[i] = m_arrData[parent];
            i = parent;
        }
        m_arrData[i] = item;
    }

    // Ties between the children go to the right one; the held element stops at the first child it is not below.
    private void Sink(int i)
    {
        T item = m_arrData[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= Count)
            {
                break;
            }
            int right = child + 1;
            if (right < Count && m_comparer.Compare(m_arrData[child], m_arrData[right]) <= 0)
            {
                child = right;
            }
            if (m_comparer.Compare(item, m_arrData[child]) >= 0)
            {
                break;
            }
            m_arrData[i] = m_arrData[child];
            i = child;
        }
        m_arrData[i] = item;
    }

    private void ClearSlot(int index)
    {
        // Stale slots would otherwise keep taken elements alive.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            m_arrData[index] = default!;
        }
    }
}
