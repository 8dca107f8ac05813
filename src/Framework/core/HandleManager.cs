namespace cs;

/// <summary>
/// A slot table addressed by <see cref="Handle"/>s. Slot elements are created once, when the slot is first used,
/// and reused by later handles of that slot; the manager never resets them. A stale handle (its slot released,
/// perhaps reused) resolves to null. At most 65,536 slots.
/// </summary>
public sealed class HandleManager<T> where T : class, new()
{
    private readonly List<T> m_UserDatas = new();
    /// <summary>Magic of the handle that owns each slot, 0 when the slot is free.</summary>
    private readonly List<uint> m_MagicNumbers = new();
    /// <summary>Free slot indices, last freed on top.</summary>
    private readonly Stack<uint> m_FreeSlots = new();

    /// <summary>Makes <paramref name="handle"/> the owner of a slot (rewritten in place) and returns its element.</summary>
    public T Acquire(Handle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (m_FreeSlots.Count == 0)
        {
            uint index = (uint)m_MagicNumbers.Count;
            if (index > 0xFFFF)
            {
                throw new InvalidOperationException("HandleManager is full: 65,536 slots are in use.");
            }
            handle.Init(index);
            m_UserDatas.Add(new T());
            m_MagicNumbers.Add(handle.GetMagic());
            return m_UserDatas[(int)index];
        }
        uint free = m_FreeSlots.Pop();
        handle.Init(free);
        m_MagicNumbers[(int)free] = handle.GetMagic();
        return m_UserDatas[(int)free];
    }

    /// <summary>
    /// Frees the handle's slot if the handle still owns it. Returns the slot's element in every case so the caller
    /// can clear it; a slot index beyond the table is an error.
    /// </summary>
    public T Release(Handle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        int index = (int)handle.GetIndex();
        if (index >= m_UserDatas.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(handle), $"handle {handle.GetHandle()} names slot {index}, the table has {m_UserDatas.Count}");
        }
        // A free slot holds magic 0, as does the null handle: only a handed-out magic frees a slot.
        if (handle.GetMagic() != 0 && m_MagicNumbers[index] == handle.GetMagic())
        {
            m_MagicNumbers[index] = 0;
            m_FreeSlots.Push((uint)index);
        }
        return m_UserDatas[index];
    }

    public T? GetReference(Handle? handle)
    {
        if (handle is null || handle.IsNull())
        {
            return null;
        }
        int index = (int)handle.GetIndex();
        if (index >= m_UserDatas.Count || m_MagicNumbers[index] != handle.GetMagic())
        {
            return null;
        }
        return m_UserDatas[index];
    }

    public int GetUsedHandleCount() => m_UserDatas.Count - m_FreeSlots.Count;

    public bool HasUsedHandles() => GetUsedHandleCount() != 0;

    /// <summary>Every slot's element, free slots included.</summary>
    public List<T> GetUseDatas() => m_UserDatas;
}
