using Engine.Text;

namespace cs;

/// <summary>Which handlers draw with which font, so an atlas rebuild reaches exactly those. Main thread only.</summary>
public static class FontUpdateTracker
{
    private static readonly Dictionary<Font, HashSet<IFontUpdateHandler>> m_Tracked = new();
    private static readonly Action<FontAtlas> m_callbcak = atlas => RebuildForFont(atlas.Font);
    // Handlers are copied out before the calls: a handler may untrack itself while redrawing.
    private static readonly List<IFontUpdateHandler> ms_snapshot = [];

    public static void TrackText(Font? font, IFontUpdateHandler handler)
    {
        if (font is null)
        {
            return;
        }

        if (!m_Tracked.TryGetValue(font, out var set))
        {
            set = [];
            m_Tracked.Add(font, set);
            font.TextureRebuilt += m_callbcak;
        }
        set.Add(handler);
    }

    public static void TrackText(List<Font> fonts, IFontUpdateHandler handler)
    {
        for (int i = 0; i < fonts.Count; i++)
        {
            TrackText(fonts[i], handler);
        }
    }

    public static void UntrackText(Font? font, IFontUpdateHandler handler)
    {
        if (font is not null && m_Tracked.TryGetValue(font, out var set))
        {
            set.Remove(handler);
        }
    }

    public static void UntrackText(List<Font> fonts, IFontUpdateHandler handler)
    {
        for (int i = 0; i < fonts.Count; i++)
        {
            UntrackText(fonts[i], handler);
        }
    }

    public static void RebuildForFont(Font font)
    {
        if (!m_Tracked.TryGetValue(font, out var set) || set.Count == 0)
        {
            return;
        }

        int start = ms_snapshot.Count;
        foreach (var handler in set)
        {
            ms_snapshot.Add(handler);
        }

        int end = ms_snapshot.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                ms_snapshot[i].FontTextureChanged();
            }
        }
        finally
        {
            ms_snapshot.RemoveRange(start, end - start);
        }
    }

    internal static bool IsTracked(Font font, IFontUpdateHandler handler) =>
        m_Tracked.TryGetValue(font, out var set) && set.Contains(handler);
}
