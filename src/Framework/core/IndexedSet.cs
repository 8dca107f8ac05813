using System.Collections;

namespace cs;

/// <summary>
/// A list with a reverse index: constant-time containment, index lookup and removal. Removal moves the last
/// element into the freed position, so the order is not kept. Iterate by index; enumeration is not offered.
/// </summary>
public sealed class IndexedSet<T> : IList<T> where T : notnull
{
    private readonly List<T> m_List = new();
    /// <summary>Every element of <see cref="m_List"/> with its current index, and nothing else.</summary>
    private readonly Dictionary<T, int> m_Dictionary = new();

    public int Count => m_List.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => m_List[index];
        set
        {
            T old = m_List[index];
            m_Dictionary.Remove(old);
            m_List[index] = value;
            m_Dictionary[value] = index;
        }
    }

    /// <summary>Appends an item that is not in the set yet; use <see cref="AddUnique"/> otherwise.</summary>
    public void Add(T item)
    {
        m_List.Add(item);
        m_Dictionary.Add(item, m_List.Count - 1);
    }

    public bool AddUnique(T item)
    {
        if (m_Dictionary.ContainsKey(item))
        {
            return false;
        }
        Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_Dictionary.TryGetValue(item, out int index))
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        T item = m_List[index];
        m_Dictionary.Remove(item);
        int last = m_List.Count - 1;
        if (index != last)
        {
            T moved = m_List[last];
            m_List[index] = moved;
            m_Dictionary[moved] = index;
        }
        m_List.RemoveAt(last);
    }

    public int IndexOf(T item) => m_Dictionary.TryGetValue(item, out int index) ? index : -1;

    public bool Contains(T item) => m_Dictionary.ContainsKey(item);

    public void CopyTo(T[] array, int arrayIndex) => m_List.CopyTo(array, arrayIndex);

    /// <summary>Removes every matching element; a position is examined again after a removal filled it.</summary>
    public void RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        int i = 0;
        while (i < m_List.Count)
        {
            T item = m_List[i];
            if (match(item))
            {
                Remove(item);
            }
            else
            {
                i++;
            }
        }
    }

    public void Sort(Comparison<T> comparison)
    {
        m_List.Sort(comparison);
        for (int i = 0; i < m_List.Count; i++)
        {
            m_Dictionary[m_List[i]] = i;
        }
    }

    public void Clear()
    {
        m_List.Clear();
        m_Dictionary.Clear();
    }

    public void Insert(int index, T item) =>
        throw new NotSupportedException("Random Insertion is semantically invalid, since this structure does not guarantee ordering.");

    public IEnumerator<T> GetEnumerator() => throw new NotImplementedException();

    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException();
}
