using System.Text;
using Xunit;

namespace cs.Tests;

/// <summary>The chat word filter: the in-order match with small gaps, case and width, overlaps, and its bounded cost.</summary>
[Collection(EngineCollection.Name)]
public sealed class WordFilterTests : IDisposable
{
    public void Dispose() => WordFilter.Load(string.Empty);

    [Theory]
    [InlineData("abc", "xaXbc", "x****")]          // a, b and c at 1, 3 and 4, case ignored
    [InlineData("abc", "a1234bc", "a1234bc")]      // b lies 5 after a
    [InlineData("abc", "a12b34c", "*******")]      // gaps of two are fine
    [InlineData("abc", "abzbbc", "abzbbc")]        // b is the first b after a; c is then too far
    [InlineData("abc", "aXbYbc", "******")]
    [InlineData("bad", "bad and bad", "*** and ***")]
    [InlineData("bad", "BaD", "***")]
    [InlineData("bad", "ｂａｄ", "***")]            // full-width letters are the same letters
    [InlineData("ｂａｄ", "a bad day", "a *** day")]
    [InlineData("bad", "big bad", "big ***")]      // an earlier first letter does not hide the word
    [InlineData("bad", "  bad  ", "***")]           // trimmed when something was masked
    [InlineData("bad", "  good  ", "  good  ")]     // and left as it came when nothing was
    [InlineData("b*a*d", "bad", "***")]            // stars in a word are dropped
    [InlineData("ab\nbc", "abc", "***")]           // overlapping words both count
    [InlineData("ab\r\nbc\r\n", "xbcx", "x**x")]   // a list saved with CRLF
    [InlineData("\n\n", "abc", "abc")]             // empty lines are no words
    [InlineData("坏蛋", "你是坏　蛋吗", "你是***吗")]   // a full-width space is a gap
    [InlineData("a", "a😀b", "*😀b")]
    [InlineData("ab", "a😀b", "****")]             // a pair counts as two characters of the gap
    public void Filter_masks_every_match_from_its_first_to_its_last_letter(string list, string content, string expected)
    {
        WordFilter.Load(list);

        Assert.Equal(expected, WordFilter.filter(content));
    }

    // Attribute strings cannot hold lone surrogates: these cases are built in code.
    [Fact]
    public void A_mask_never_leaves_half_a_surrogate_pair_and_broken_text_is_masked_not_refused()
    {
        WordFilter.Load("\uD83D");
        Assert.Equal("x**", WordFilter.filter("x\uD83D\uDE00"));

        WordFilter.Load("ab");
        Assert.Equal("\uDC00***", WordFilter.filter("\uDC00a\uD800b"));
    }

    [Fact]
    public void Without_a_list_the_filter_gives_the_empty_string()
    {
        WordFilter.s_filters = null;
        typeof(WordFilter).GetField("s_matcher", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);

        Assert.Equal(string.Empty, WordFilter.filter("hello"));
    }

    [Fact]
    public void The_list_keeps_every_piece_between_line_feeds()
    {
        WordFilter.Load("a\n\nb\r\n");

        Assert.Equal(["a", "", "b\r", ""], WordFilter.s_filters!);
        Assert.Equal(2, WordFilter.Matcher!.WordCount);
    }

    /// <summary>Every word of three to seven letters over {a, b, c}: 3,267 words, each a prefix or suffix of many others.</summary>
    private static string Overlapping()
    {
        var words = new List<string> { "" };
        var all = new StringBuilder();
        for (int length = 1; length <= 7; length++)
        {
            words = words.SelectMany(w => new[] { w + "a", w + "b", w + "c" }).ToList();
            if (length >= 3)
            {
                foreach (string w in words)
                {
                    all.Append(w).Append('\n');
                }
            }
        }
        return all.ToString();
    }

    [Fact]
    public void Thousands_of_overlapping_words_over_a_100_KB_message_stay_within_the_step_bound()
    {
        WordFilter.Load(Overlapping() + "zzz\n");
        Assert.Equal(3268, WordFilter.Matcher!.WordCount);
        var random = new Random(7);
        var text = new StringBuilder();
        for (int i = 0; i < 100_000; i++)
        {
            text.Append((char)('a' + random.Next(3)));
        }
        text.Append(" zzz");

        string result = WordFilter.filter(text.ToString());

        Assert.Equal(new string('*', 100_000) + " ***", result);
        Assert.True(WordFilter.Matcher.LastSpacedSteps <= FilterWordMatcher.GapStepsPerChar * (long)text.Length + 4096);
    }

    [Fact]
    public void A_chain_of_prefixes_over_a_long_run_of_one_letter_still_finds_an_exact_word_at_the_end()
    {
        var list = new StringBuilder();
        for (int n = 2; n <= FilterWordMatcher.MaxWordLength; n++)
        {
            list.Append('q', n).Append('\n');
        }
        list.Append("stop\n");
        list.Append(new string('x', FilterWordMatcher.MaxWordLength + 1)).Append('\n'); // too long: skipped
        WordFilter.Load(list.ToString());
        Assert.Equal(1, WordFilter.Matcher!.SkippedWords);
        string text = new string('q', 100_000) + "-s-t-o-p-stop";

        string result = WordFilter.filter(text);

        Assert.Equal(new string('*', 100_000), result[..100_000]);
        Assert.EndsWith("****", result, StringComparison.Ordinal);
        Assert.True(WordFilter.Matcher.LastSpacedSteps <= FilterWordMatcher.GapStepsPerChar * (long)text.Length + 4096);
    }
}
