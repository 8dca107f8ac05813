namespace Engine.Text;

/// <summary>
/// Where a line may break: after a run of spaces, and between any two characters of CJK text, except
/// before closing punctuation ("，。！）】…") or after opening punctuation ("（【“…"), which must stay with
/// their neighbour.
/// </summary>
internal static class LineBreakRules
{
    private const string NoBreakBefore = "，。！？、；：）】」』》〉”’…·～,.!?;:)]}%";
    private const string NoBreakAfter = "（【「『《〈“‘([{";

    public const int ZeroWidthSpace = 0x200B;

    /// <summary>Characters that advance the pen but draw nothing and may hang past the line's end.</summary>
    public static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000 || c == 0xA0 || c == ZeroWidthSpace;

    public static bool IsCjk(int c) =>
        c is >= 0x4E00 and <= 0x9FFF      // unified ideographs
        or >= 0x3400 and <= 0x4DBF        // extension A
        or >= 0x20000 and <= 0x3FFFF      // extensions B and later
        or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
        or >= 0x3000 and <= 0x30FF        // CJK punctuation, kana
        or >= 0x3100 and <= 0x312F        // bopomofo
        or >= 0xFF00 and <= 0xFFEF;       // full-width forms

    /// <summary>Whether a line may end after <paramref name="previous"/> and go on with <paramref name="next"/> (a non-space).</summary>
    public static bool CanBreakBetween(int previous, int next)
    {
        if (previous == 0xA0)
        {
            return false;
        }

        if (IsSpace(previous))
        {
            return true;
        }

        if (!IsCjk(previous) && !IsCjk(next))
        {
            return false;
        }

        return !Contains(NoBreakBefore, next) && !Contains(NoBreakAfter, previous);
    }

    private static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);
}
