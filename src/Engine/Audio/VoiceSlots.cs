namespace Engine.Audio;

/// <summary>
/// A fixed number of voice slots with a generation each, shared by the backends: a slot's generation changes
/// every time it is taken, so an <see cref="AudioVoice"/> held past its end never reaches the slot's next sound.
/// </summary>
internal sealed class VoiceSlots
{
    private readonly int[] _generation;
    private readonly bool[] _used;
    private readonly long[] _order;
    private readonly int[] _free;
    private int _freeCount;
    private long _nextOrder;

    public VoiceSlots(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _generation = new int[capacity];
        _used = new bool[capacity];
        _order = new long[capacity];
        _free = new int[capacity];
        for (int i = 0; i < capacity; i++)
        {
            _free[i] = capacity - 1 - i;
        }

        _freeCount = capacity;
    }

    public int Capacity => _used.Length;

    public int UsedCount => Capacity - _freeCount;

    public bool IsUsed(int slot) => _used[slot];

    /// <summary>The slot of a live voice, or -1.</summary>
    public int Find(AudioVoice voice) =>
        voice.Generation != 0 && (uint)voice.Slot < (uint)_used.Length && _used[voice.Slot] && _generation[voice.Slot] == voice.Generation
            ? voice.Slot
            : -1;

    /// <summary>A free slot as a new voice, or false when all are taken.</summary>
    public bool TryTake(out AudioVoice voice)
    {
        if (_freeCount == 0)
        {
            voice = AudioVoice.None;
            return false;
        }

        int slot = _free[--_freeCount];
        _used[slot] = true;
        _order[slot] = ++_nextOrder;
        int generation = _generation[slot] + 1;
        _generation[slot] = generation == 0 ? 1 : generation;
        voice = new AudioVoice(slot, _generation[slot]);
        return true;
    }

    /// <summary>Takes an occupied slot over for a new voice (the caller has ended its old sound).</summary>
    public AudioVoice Retake(int slot)
    {
        _order[slot] = ++_nextOrder;
        int generation = _generation[slot] + 1;
        _generation[slot] = generation == 0 ? 1 : generation;
        return new AudioVoice(slot, _generation[slot]);
    }

    public void Free(int slot)
    {
        if (!_used[slot])
        {
            return;
        }

        _used[slot] = false;
        _free[_freeCount++] = slot;
    }

    /// <summary>Of the used slots that <paramref name="canSteal"/> allows (its state passed along), the one taken first; -1 if none.</summary>
    public int Oldest<TState>(Func<TState, int, bool> canSteal, TState state)
    {
        int best = -1;
        for (int i = 0; i < _used.Length; i++)
        {
            if (_used[i] && canSteal(state, i) && (best < 0 || _order[i] < _order[best]))
            {
                best = i;
            }
        }
        return best;
    }
}
