using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Lists;

/// <summary>
/// The chat word filter over a 1 KB message with a 1,000-word list, over 100 KB against 3,267 overlapping words
/// (every word of three to seven letters over a, b and c: the gapped pass runs to its bound) and over 100 KB against
/// 3,000 words the text never starts, against the literal algorithm: word after word, each searched from the start
/// of the message with the next letter at most three places on.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBench
{
    private string[] _words = null!;
    private string _message = null!;
    private string[] _overlapping = null!;
    private string[] _absent = null!;
    private string _long = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        string Word(int length)
        {
            var b = new StringBuilder(length);
            for (int i = 0; i < length; i++)
            {
                b.Append((char)('a' + random.Next(26)));
            }
            return b.ToString();
        }
        _words = Enumerable.Range(0, 1000).Select(_ => Word(3 + random.Next(6))).ToArray();
        var message = new StringBuilder();
        while (message.Length < 1024)
        {
            message.Append(random.Next(40) == 0 ? _words[random.Next(_words.Length)] : Word(2 + random.Next(7))).Append(' ');
        }
        _message = message.ToString(0, 1024);

        var overlapping = new List<string> { "" };
        var all = new List<string>();
        for (int length = 1; length <= 7; length++)
        {
            overlapping = overlapping.SelectMany(w => new[] { w + "a", w + "b", w + "c" }).ToList();
            if (length >= 3)
            {
                all.AddRange(overlapping);
            }
        }
        _overlapping = all.ToArray();
        var text = new StringBuilder();
        for (int i = 0; i < 100_000; i++)
        {
            text.Append(random.Next(50) == 0 ? ' ' : (char)('a' + random.Next(4)));
        }
        _long = text.ToString();
        // Words whose first letter the text never has: each costs the literal algorithm a scan of the whole text.
        _absent = Enumerable.Range(0, 3000).Select(_ => "z" + Word(2 + random.Next(5))).ToArray();
        Load(_words);
        WordFilter.filter(_message);
        Console.WriteLine($"// 1,000 words, 1 KB: {WordFilter.Matcher!.NodeCount} trie nodes, {WordFilter.Matcher.LastSpacedSteps / (double)_message.Length:0.0} gap steps a character");
        Load(_overlapping);
        WordFilter.filter(_long);
        Console.WriteLine($"// 3,267 overlapping words, 100 KB: {WordFilter.Matcher!.LastSpacedSteps / (double)_long.Length:0.0} gap steps a character (bound {cs.FilterWordMatcher.GapStepsPerChar})");
    }

    [Benchmark(Baseline = true)]
    public string Literal_1000_words_1KB() => LiteralFilter.Filter(_words, _message);

    [Benchmark]
    public string Filter_1000_words_1KB()
    {
        Load(_words);
        return WordFilter.filter(_message);
    }

    [Benchmark]
    public string Literal_overlapping_100KB() => LiteralFilter.Filter(_overlapping, _long);

    [Benchmark]
    public string Filter_overlapping_100KB()
    {
        Load(_overlapping);
        return WordFilter.filter(_long);
    }

    [Benchmark]
    public string Literal_3000_absent_100KB() => LiteralFilter.Filter(_absent, _long);

    [Benchmark]
    public string Filter_3000_absent_100KB()
    {
        Load(_absent);
        return WordFilter.filter(_long);
    }

    private string[]? _loaded;

    // The list is built once per list; the benchmark measures filtering.
    private void Load(string[] words)
    {
        if (!ReferenceEquals(_loaded, words))
        {
            WordFilter.Load(string.Join('\n', words));
            _loaded = words;
        }
    }

    /// <summary>The filter as first written: each word in turn, from the first occurrence of its first letter only.</summary>
    private static class LiteralFilter
    {
        public static string Filter(string[] words, string content)
        {
            char[] s = content.Trim().ToCharArray();
            bool replaced = false;
            foreach (string raw in words)
            {
                string word = raw.Replace("*", "");
                if (word.Length == 0)
                {
                    continue;
                }
                while (TryMatch(s, word, out int first, out int last))
                {
                    for (int i = first; i <= last; i++)
                    {
                        s[i] = '*';
                    }
                    replaced = true;
                }
            }
            return replaced ? new string(s) : content;
        }

        private static bool TryMatch(char[] s, string word, out int first, out int last)
        {
            first = last = -1;
            int at = IndexOf(s, word[0], 0, s.Length);
            if (at < 0)
            {
                return false;
            }
            first = last = at;
            for (int k = 1; k < word.Length; k++)
            {
                if (last + 1 >= s.Length)
                {
                    return false;
                }
                int next = IndexOf(s, word[k], last + 1, s.Length);
                if (next < 0 || next - last > 3)
                {
                    return false;
                }
                last = next;
            }
            return true;
        }

        private static int IndexOf(char[] s, char c, int from, int to)
        {
            char upper = char.ToUpperInvariant(c);
            for (int i = from; i < to; i++)
            {
                if (char.ToUpperInvariant(s[i]) == upper)
                {
                    return i;
                }
            }
            return -1;
        }
    }
}
