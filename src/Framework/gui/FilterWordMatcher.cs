using System.Buffers;

namespace cs;

/// <summary>
/// Finds forbidden words in a text, all words at once, in time linear in the text. A word matches its letters in
/// order with up to two other characters between neighbours, each next letter being the first occurrence after
/// the previous one (so "b.a.d" and "xaXbc" for "abc" match), ignoring case and full-width forms.
/// <para>
/// Two passes over one trie of the words: an Aho–Corasick pass finds every exact occurrence; a pass over the
/// trie's states with gaps finds the spaced-out ones. Both are bounded: the exact pass costs one step per
/// character, the gapped pass at most <see cref="GapStepsPerChar"/> steps per character and
/// <see cref="MaxActiveStates"/> states at a time, so a pathological list and text cannot stall a frame; beyond the
/// bound only spaced-out matches may be missed, never exact ones.
/// </para>
/// </summary>
internal sealed class FilterWordMatcher
{
    public const int MaxWordLength = 64;
    public const int MaxTotalChars = 1 << 20;
    public const int MaxActiveStates = 256;
    public const int GapStepsPerChar = 32;
    private const int MaxGap = 2;

    // Node 0 is the root. Children by (node, folded char) while the words are added; then frozen into arrays:
    // the root's children in a table by character, every other node's edges sorted by character.
    private readonly Dictionary<long, int> m_children = new();
    private int[] m_rootChild = [];
    private int[] m_edgeStart = [];
    private char[] m_edgeChar = [];
    private int[] m_edgeChild = [];
    private readonly List<int> m_depth = new() { 0 };
    private readonly List<bool> m_terminal = new() { false };
    private int[] m_fail = [];
    // The longest word that ends at this node or at one of its failure suffixes; 0 for none.
    private int[] m_longestEnding = [];

    public int WordCount { get; private set; }

    /// <summary>State steps the gapped pass took in the last <see cref="Match"/> (for tests of the bound).</summary>
    public long LastSpacedSteps { get; private set; }

    public int NodeCount => m_depth.Count;

    /// <summary>Words skipped for being longer than <see cref="MaxWordLength"/> or past <see cref="MaxTotalChars"/>.</summary>
    public int SkippedWords { get; private set; }

    public FilterWordMatcher(IEnumerable<string> a_words)
    {
        int total = 0;
        foreach (string raw in a_words)
        {
            string word = raw.Replace("*", string.Empty, StringComparison.Ordinal).TrimEnd('\r');
            if (word.Length == 0)
            {
                continue;
            }
            if (word.Length > MaxWordLength || total + word.Length > MaxTotalChars)
            {
                SkippedWords++;
                continue;
            }
            total += word.Length;
            Add(word);
        }
        BuildLinks();
    }

    public static char Fold(char c)
    {
        if (c is >= '\uFF01' and <= '\uFF5E')
        {
            c = (char)(c - 0xFEE0);
        }
        else if (c == '\u3000')
        {
            c = ' ';
        }
        return char.ToUpperInvariant(c);
    }

    private static long Key(int a_node, char a_c) => ((long)a_node << 16) | a_c;

    private int Child(int a_node, char a_c)
    {
        if (a_node == 0)
        {
            return m_rootChild[a_c];
        }
        int from = m_edgeStart[a_node], to = m_edgeStart[a_node + 1];
        if (to - from <= 8)
        {
            for (int i = from; i < to; i++)
            {
                if (m_edgeChar[i] == a_c)
                {
                    return m_edgeChild[i];
                }
            }
            return -1;
        }
        int at = Array.BinarySearch(m_edgeChar, from, to - from, a_c);
        return at >= 0 ? m_edgeChild[at] : -1;
    }

    // While adding words only the edge table exists.
    private int BuildChild(int a_node, char a_c) => m_children.TryGetValue(Key(a_node, a_c), out int child) ? child : -1;

    private void Add(string a_word)
    {
        int node = 0;
        foreach (char raw in a_word)
        {
            char c = Fold(raw);
            int child = BuildChild(node, c);
            if (child < 0)
            {
                child = m_depth.Count;
                m_depth.Add(m_depth[node] + 1);
                m_terminal.Add(false);
                m_children[Key(node, c)] = child;
            }
            node = child;
        }
        if (!m_terminal[node])
        {
            m_terminal[node] = true;
            WordCount++;
        }
    }

    /// <summary>Freezes the edges into arrays, then failure links breadth first and each node's longest ending word.</summary>
    private void BuildLinks()
    {
        int n = m_depth.Count;
        m_fail = new int[n];
        m_longestEnding = new int[n];
        var edges = new List<(int child, char c)>[n];
        foreach (KeyValuePair<long, int> edge in m_children)
        {
            int parent = (int)(edge.Key >> 16);
            (edges[parent] ??= new List<(int, char)>()).Add((edge.Value, (char)(edge.Key & 0xFFFF)));
        }
        m_rootChild = new int[char.MaxValue + 1];
        Array.Fill(m_rootChild, -1);
        m_edgeStart = new int[n + 1];
        m_edgeChar = new char[m_children.Count];
        m_edgeChild = new int[m_children.Count];
        int at = 0;
        for (int node = 0; node < n; node++)
        {
            m_edgeStart[node] = at;
            if (edges[node] == null)
            {
                continue;
            }
            edges[node].Sort(static (x, y) => x.c.CompareTo(y.c));
            foreach ((int child, char c) in edges[node])
            {
                m_edgeChar[at] = c;
                m_edgeChild[at] = child;
                at++;
                if (node == 0)
                {
                    m_rootChild[c] = child;
                }
            }
        }
        m_edgeStart[n] = at;
        m_children.Clear();
        var queue = new Queue<int>();
        queue.Enqueue(0);
        while (queue.Count > 0)
        {
            int node = queue.Dequeue();
            m_longestEnding[node] = m_terminal[node] ? m_depth[node] : node == 0 ? 0 : m_longestEnding[m_fail[node]];
            if (edges[node] == null)
            {
                continue;
            }
            foreach ((int child, char c) in edges[node])
            {
                int f = m_fail[node];
                int link = 0;
                if (node != 0)
                {
                    while (true)
                    {
                        int next = Child(f, c);
                        if (next >= 0)
                        {
                            link = next;
                            break;
                        }
                        if (f == 0)
                        {
                            break;
                        }
                        f = m_fail[f];
                    }
                }
                m_fail[child] = link;
                queue.Enqueue(child);
            }
        }
    }

    /// <summary>Marks in <paramref name="a_mask"/> every character of <paramref name="a_text"/> that a match covers; true when any.</summary>
    public bool Match(ReadOnlySpan<char> a_text, Span<bool> a_mask)
    {
        int n = a_text.Length;
        char[] folded = ArrayPool<char>.Shared.Rent(Math.Max(1, n));
        try
        {
            for (int i = 0; i < n; i++)
            {
                folded[i] = Fold(a_text[i]);
            }
            ReadOnlySpan<char> s = folded.AsSpan(0, n);
            bool any = MatchExact(s, a_mask);
            any |= MatchSpaced(s, a_mask);
            return any;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(folded);
        }
    }

    private bool MatchExact(ReadOnlySpan<char> s, Span<bool> a_mask)
    {
        bool any = false;
        int state = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            while (true)
            {
                int next = Child(state, c);
                if (next >= 0)
                {
                    state = next;
                    break;
                }
                if (state == 0)
                {
                    break;
                }
                state = m_fail[state];
            }
            int length = m_longestEnding[state];
            if (length > 0)
            {
                any = true;
                a_mask.Slice(i - length + 1, length).Fill(true);
            }
        }
        return any;
    }

    private bool MatchSpaced(ReadOnlySpan<char> s, Span<bool> a_mask)
    {
        bool any = false;
        int cap = MaxActiveStates;
        State[] current = ArrayPool<State>.Shared.Rent(cap);
        State[] next = ArrayPool<State>.Shared.Rent(cap);
        // Where each (node, gap) sits in the next list this step: dedupe keeps one entry, the latest start.
        int[] slot = ArrayPool<int>.Shared.Rent(m_depth.Count * (MaxGap + 1));
        int[] stamp = ArrayPool<int>.Shared.Rent(m_depth.Count * (MaxGap + 1));
        Array.Clear(stamp, 0, m_depth.Count * (MaxGap + 1));
        long limit = (long)GapStepsPerChar * s.Length + 4096, budget = limit;
        int count = 0;
        try
        {
            for (int i = 0; i < s.Length && budget > 0; i++)
            {
                char c = s[i];
                int nextCount = 0;
                int step = i + 1;
                int root = Child(0, c);
                if (root >= 0)
                {
                    Put(next, ref nextCount, slot, stamp, step, root, 0, i);
                    any |= Matched(root, i, i, a_mask);
                }
                for (int k = 0; k < count && budget > 0; k++, budget--)
                {
                    State st = current[k];
                    int child = Child(st.Node, c);
                    // The letter counts only as the first one after the last match: none of the gap may be it.
                    if (child >= 0 && GapIsFree(s, i, st.Gap, c))
                    {
                        Put(next, ref nextCount, slot, stamp, step, child, 0, st.Start);
                        any |= Matched(child, st.Start, i, a_mask);
                    }
                    if (st.Gap < MaxGap)
                    {
                        Put(next, ref nextCount, slot, stamp, step, st.Node, st.Gap + 1, st.Start);
                    }
                }
                (current, next) = (next, current);
                count = nextCount;
            }
        }
        finally
        {
            LastSpacedSteps = limit - budget;
            ArrayPool<State>.Shared.Return(current);
            ArrayPool<State>.Shared.Return(next);
            ArrayPool<int>.Shared.Return(slot);
            ArrayPool<int>.Shared.Return(stamp);
        }
        return any;
    }

    private static bool GapIsFree(ReadOnlySpan<char> s, int a_at, int a_gap, char a_c)
    {
        for (int k = 1; k <= a_gap; k++)
        {
            if (s[a_at - k] == a_c)
            {
                return false;
            }
        }
        return true;
    }

    private bool Matched(int a_node, int a_start, int a_end, Span<bool> a_mask)
    {
        if (!m_terminal[a_node])
        {
            return false;
        }
        a_mask.Slice(a_start, a_end - a_start + 1).Fill(true);
        return true;
    }

    private static void Put(State[] a_list, ref int a_count, int[] a_slot, int[] a_stamp, int a_step, int a_node, int a_gap, int a_start)
    {
        int key = a_node * (MaxGap + 1) + a_gap;
        if (a_stamp[key] == a_step)
        {
            ref State existing = ref a_list[a_slot[key]];
            if (a_start > existing.Start)
            {
                existing.Start = a_start;
            }
            return;
        }
        if (a_count == MaxActiveStates)
        {
            return;
        }
        a_stamp[key] = a_step;
        a_slot[key] = a_count;
        a_list[a_count++] = new State { Node = a_node, Gap = a_gap, Start = a_start };
    }

    private struct State
    {
        public int Node;
        public int Gap;
        public int Start;
    }
}
