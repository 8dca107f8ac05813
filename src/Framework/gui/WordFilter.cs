using cs;
using Engine.Content;
using LuaBridge;

/// <summary>
/// Masks forbidden words in chat input. The word list is a text asset, one word per line; a word matches its
/// letters in order, ignoring case (full-width letters count as their ASCII forms), with at most two other
/// characters between neighbouring letters, so "b-a-d" is caught as well as "bad". Every character from a
/// match's first letter to its last becomes '*'. Matching costs time linear in the message (see
/// <see cref="FilterWordMatcher"/>), whatever the list.
/// </summary>
[LuaClass("WordFilter")]
public static class WordFilter
{
    /// <summary>The list as loaded: the asset's text split at line feeds, every piece kept; null until <see cref="Init"/>.</summary>
    public static string[]? s_filters;
    private static FilterWordMatcher? s_matcher;

    internal static FilterWordMatcher? Matcher => s_matcher;

    public static void Init(string a_strPath)
    {
        s_filters = null;
        s_matcher = null;
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(TextAsset), false, false);
        string? text = asset.LoadState == EAssetLoadState.Done ? (asset.m_obj as TextAsset)?.Text : null;
        AssetManager.Get().DestroyObject(asset);
        if (text == null)
        {
            Logger.Error("屏蔽字库加载失败：{0}", a_strPath);
            return;
        }
        Load(text);
    }

    /// <summary>Takes a word list from text (one word per line; a carriage return before the line feed is dropped).</summary>
    public static void Load(string a_text)
    {
        s_filters = a_text.Split('\n');
        s_matcher = new FilterWordMatcher(s_filters);
        if (s_matcher.SkippedWords > 0)
        {
            Logger.Warning("屏蔽字库：{0}个词过长或超出总长度，已忽略", s_matcher.SkippedWords);
        }
    }

    /// <summary>The content with every forbidden word masked; the empty string while no list is loaded.</summary>
    public static string filter(string? content)
    {
        if (s_matcher == null || content == null)
        {
            return string.Empty;
        }
        ReadOnlySpan<char> s = content.AsSpan().Trim();
        if (s.IsEmpty || s_matcher.WordCount == 0)
        {
            return content;
        }
        bool[] mask = System.Buffers.ArrayPool<bool>.Shared.Rent(s.Length);
        try
        {
            Span<bool> marks = mask.AsSpan(0, s.Length);
            marks.Clear();
            if (!s_matcher.Match(s, marks))
            {
                return content;
            }
            int start = content.Length - content.AsSpan().TrimStart().Length;
            return string.Create(s.Length, (content, start, mask), static (chars, state) =>
            {
                ReadOnlySpan<char> source = state.content.AsSpan(state.start, chars.Length);
                ReadOnlySpan<bool> masked = state.mask.AsSpan(0, chars.Length);
                for (int i = 0; i < chars.Length; i++)
                {
                    chars[i] = masked[i] || IsCutPair(source, masked, i) ? '*' : source[i];
                }
            });
        }
        finally
        {
            System.Buffers.ArrayPool<bool>.Shared.Return(mask);
        }
    }

    // A surrogate whose partner is masked goes too, so a mask never leaves half a pair behind.
    private static bool IsCutPair(ReadOnlySpan<char> s, ReadOnlySpan<bool> masked, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) && masked[i + 1]
        || char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1]) && masked[i - 1];
}
