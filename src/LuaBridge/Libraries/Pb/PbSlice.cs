namespace LuaBridge.Libraries.Pb;

/// <summary>
/// What a pb.Slice userdata holds: a view of read-only bytes (a Lua string the userdata keeps as its
/// user value) with a cursor, and the views saved by <c>enter</c> for <c>leave</c> to restore.
/// Positions are offsets into the source bytes.
/// </summary>
internal sealed unsafe class PbSlice
{
    /// <summary>Saved views are bounded: each costs memory and a script could enter forever.</summary>
    public const int MaxLevels = 4096;

    public struct View
    {
        public int P, Start, End;
    }

    private View[] _saved = new View[2];

    public byte* Base;
    public int Length;
    public View Current;

    /// <summary>How many views are saved (the library's "level").</summary>
    public int Used;

    public ReadOnlySpan<byte> Remaining => Base == null ? default : new ReadOnlySpan<byte>(Base + Current.P, Current.End - Current.P);

    public ReadOnlySpan<byte> Source => Base == null ? default : new ReadOnlySpan<byte>(Base, Length);

    public View Saved(int level) => _saved[level];

    public void Reset()
    {
        Base = null;
        Length = 0;
        Current = default;
        Used = 0;
    }

    public void Enter(View view)
    {
        if (Used >= MaxLevels)
        {
            throw new PbError($"slice level overflow (more than {MaxLevels} levels)");
        }

        if (Used == _saved.Length)
        {
            Array.Resize(ref _saved, _saved.Length * 2);
        }

        _saved[Used++] = Current;
        Current = view;
    }

    /// <summary>Restores the view saved <paramref name="count"/> levels up; leaving them all returns to the base.</summary>
    public void Leave(int count)
    {
        if (Used == 0 || count <= 0)
        {
            return;
        }

        if (count >= Used)
        {
            Current = _saved[0];
            Used = 1;
            return;
        }
        Used -= count;
        Current = _saved[Used];
    }
}
