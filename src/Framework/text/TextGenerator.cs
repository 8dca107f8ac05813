using System.Globalization;
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace cs;

/// <summary>
/// Lays a string out in a node's rect, one quad per character (none for line feeds): lines break at line feeds
/// and, when wrapping, before the character that would pass the rect's width; lines that do not fit the rect's
/// height are dropped; the block is aligned by one of nine anchors inside the rect. Also reports the text's
/// preferred size, and owns a markup pre-pass (colour and size tags) whose records nothing draws yet.
/// Main thread only: the scratch data and the vertex builder are shared by every generator.
/// </summary>
public sealed class TextGenerator
{
    private static readonly Dictionary<string, Parse> ms_parseFuncs = new()
    {
        ["<c="] = ParseColor,
        ["</c>"] = ParseColorEnd,
        ["<s="] = ParseSize,
        ["</s>"] = ParseSizeEnd,
    };

    private static readonly string ms_closeTag = ">";
    private static readonly string ms_equalTag = "=";
    private static readonly char ms_startTag = '<';
    private static readonly VertexHelper ms_vertexHelper = new();
    private static readonly UIVertex[] ms_tempVerts = [UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert];
    private static LineInfo ms_tempLineInfo;
    private static GlyphInfo ms_characterInfo;
    private static bool ms_bGenerating;

    private List<RichTextInfo>? m_richTextInfos;
    private float m_fPreferredWidth;
    private float m_fPreferredHeight;
    private bool m_bTextDirty;
    private string m_text = "";
    private TextData m_textData = TextData.defaultTextData;

    public struct LineInfo
    {
        public float lineHeight;
        public float lineWidth;
        public float lineOffsetX;
        public float lineOffsetY;
        /// <summary>Highest glyph top of the line above its baseline; places the baseline under the line's top.</summary>
        public float lineMaxY;
    }

    /// <summary>A markup tag's handler: may change the running record and ask for text to be put where the tag was.</summary>
    public delegate void Parse(string a_value, RichTextInfo a_info, ref string a_insertAfter, TextGenerator a_generator);

    /// <summary>Where the colour tag looks names up; without it every colour name is unknown.</summary>
    public static IStyledTextData? styledTextData { get; set; }

    public TextData textData
    {
        get => m_textData;
        set => m_textData = value ?? TextData.defaultTextData;
    }

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value)
            {
                return;
            }

            m_text = value;
            m_bTextDirty = true;
        }
    }

    /// <summary>Records of the last pre-pass; null before the first.</summary>
    public List<RichTextInfo>? richTextInfos => m_richTextInfos;

    /// <summary>Lines of the last layout, including those that did not fit.</summary>
    public int lineCount { get; private set; }

    /// <summary>Lines the last layout drew.</summary>
    public int visibleLineCount { get; private set; }

    /// <summary>True while a layout runs: the shared builder is in use and must not be refilled from inside.</summary>
    internal static bool IsGenerating => ms_bGenerating;

    /// <summary>The builder every layout fills; valid until the next layout.</summary>
    internal static VertexHelper SharedVertexHelper => ms_vertexHelper;

    public float GetPreferredWidth() => m_fPreferredWidth;

    public float GetPreferredHeight() => m_fPreferredHeight;

    public void GetAllFonts(List<Font> a_arrFonts)
    {
        a_arrFonts.Clear();
        if (m_textData.font is not null)
        {
            a_arrFonts.Add(m_textData.font);
        }
    }

    public void Invalidate()
    {
    }

    /// <summary>Lays <paramref name="a_strText"/> out in <paramref name="a_obj"/>'s rect and fills <paramref name="a_workMesh"/>.</summary>
    public void GenerateTextMesh(string? a_strText, Node a_obj, Engine.UI.VertexHelper a_workMesh)
    {
        if (ms_bGenerating)
        {
            // Only reachable from a handler that redraws while a layout is filling the shared builder.
            Engine.Diagnostics.EngineLog.Error("Text layout started inside another text layout; skipped");
            return;
        }
        ms_bGenerating = true;
        try
        {
            Generate(a_strText ?? "", a_obj);
        }
        finally
        {
            ms_bGenerating = false;
        }
        ms_vertexHelper.FillMesh(a_workMesh);
    }

    private void Generate(string text, Node obj)
    {
        m_fPreferredWidth = 0f;
        m_fPreferredHeight = 0f;
        lineCount = 0;
        visibleLineCount = 0;
        ms_vertexHelper.Clear();
        var font = m_textData.font;
        int size = m_textData.fontSize;
        if (text.Length == 0 || font is null || size < Font.MinPixelSize || size > Font.MaxPixelSize)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>()?.Rect ?? default;
        float width = rect.Width, height = rect.Height;
        float wordSpacing = m_textData.wordSpacing;
        float lineSpacing = m_textData.lineSpacing;
        bool wrap = m_textData.horizontalOverflow == HorizontalWrapMode.Wrap;
        var atlas = font.GetAtlas(size, m_textData.fontStyle);
        atlas.RequestCharacters(text);

        var lines = ListPool<LineInfo>.Get();
        var charLines = ListPool<int>.Get();
        try
        {
            int lastFit = BreakLines(text, atlas, size, width, height, wordSpacing, lineSpacing, wrap, lines, charLines);
            lineCount = lines.Count;
            visibleLineCount = lastFit + 1;

            float visibleHeight = 0f;
            for (int l = 0; l < lines.Count; l++)
            {
                m_fPreferredHeight += lines[l].lineHeight;
                if (l <= lastFit)
                {
                    visibleHeight += lines[l].lineHeight;
                }
            }
            Align(lines, lastFit, rect, visibleHeight, lineSpacing);
            Draw(text, atlas, size, wordSpacing, lines, charLines, lastFit);
        }
        finally
        {
            ListPool<LineInfo>.Release(lines);
            ListPool<int>.Release(charLines);
        }
    }

    /// <summary>Splits the text into lines; returns the index of the last line that fits the height (-1: none).</summary>
    private int BreakLines(string text, FontAtlas atlas, int size, float width, float height, float wordSpacing, float lineSpacing,
        bool wrap, List<LineInfo> lines, List<int> charLines)
    {
        int line = 0, lastFit = -1;
        float lineHeight = size, lineMaxY = -1000000f, lineMinY = 1000000f, lineWidth = 0f;
        float remaining = height, paragraph = 0f;
        // Once a line fails to fit, later (shorter) lines must not reappear below the gap.
        bool fits = true;

        void EndLine()
        {
            ms_tempLineInfo = new LineInfo
            {
                lineHeight = lineHeight,
                lineWidth = lineWidth,
                lineMaxY = lineMaxY < -999999f ? size : lineMaxY,
            };
            lines.Add(ms_tempLineInfo);
            if (fits && lineHeight <= remaining)
            {
                lastFit = line;
            }
            else
            {
                fits = false;
            }

            remaining -= lineHeight * lineSpacing;
            line++;
            lineWidth = 0f;
            lineHeight = size;
            lineMaxY = -1000000f;
            lineMinY = 1000000f;
        }

        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                charLines.Add(line);
                m_fPreferredWidth = MathF.Max(m_fPreferredWidth, paragraph);
                paragraph = 0f;
                EndLine();
                continue;
            }
            GetMetrics(text, i, atlas, size, out float minX, out float maxX, out float minY, out float maxY, out float advance);
            paragraph = paragraph <= 0f ? advance : paragraph + wordSpacing + advance;
            float candidate = lineWidth <= 0f ? advance : lineWidth + wordSpacing + advance;
            // A little slack: a rect sized to a run of advances must hold that run despite rounding in the sum.
            if (wrap && candidate > width + 0.001f && lineWidth > 0f)
            {
                // The character that would pass the edge opens the next line, so every line's width covers its glyphs.
                EndLine();
                candidate = advance;
            }
            charLines.Add(line);
            lineMaxY = MathF.Max(lineMaxY, maxY);
            lineMinY = MathF.Min(lineMinY, minY);
            lineHeight = MathF.Max(lineHeight, lineMaxY - lineMinY);
            lineWidth = candidate;
            if (i == text.Length - 1)
            {
                EndLine();
            }
        }
        m_fPreferredWidth = MathF.Max(m_fPreferredWidth, paragraph);
        return lastFit;
    }

    private void Align(List<LineInfo> lines, int lastFit, Rect rect, float visibleHeight, float lineSpacing)
    {
        int anchor = (int)m_textData.alignment;
        if (anchor < 0 || anchor > 8)
        {
            anchor = 0;
        }

        int column = anchor % 3, row = anchor / 3;
        float width = rect.Width, height = rect.Height;
        float top = rect.YMax + row switch
        {
            0 => 0f,
            1 => (visibleHeight - height) * 0.5f,
            _ => visibleHeight - height,
        };
        for (int l = 0; l <= lastFit; l++)
        {
            var info = lines[l];
            info.lineOffsetX = rect.X + column switch
            {
                0 => 0f,
                1 => (width - info.lineWidth) * 0.5f,
                _ => width - info.lineWidth,
            };
            // The baseline sits under the line's top by its tallest glyph; lines stack downwards.
            info.lineOffsetY = top - info.lineMaxY;
            top -= info.lineHeight * lineSpacing;
            lines[l] = info;
        }
    }

    private static void Draw(string text, FontAtlas atlas, int size, float wordSpacing, List<LineInfo> lines, List<int> charLines, int lastFit)
    {
        var verts = ms_tempVerts;
        int current = -1;
        float x = 0f, y = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int line = charLines[i];
            if (line > lastFit)
            {
                break;
            }

            if (text[i] == '\n')
            {
                continue;
            }

            if (line != current)
            {
                current = line;
                x = lines[line].lineOffsetX;
                y = lines[line].lineOffsetY;
            }
            GetMetrics(text, i, atlas, size, out float minX, out float maxX, out float minY, out float maxY, out float advance);
            ref readonly var glyph = ref ms_characterInfo;
            var uv = glyph.Uv;
            verts[0].position = new Vector3(x + minX, y + maxY, 0f);
            verts[0].uv0 = new Vector4(uv.U0, uv.V0, 0f, 0f);
            verts[1].position = new Vector3(x + minX, y + minY, 0f);
            verts[1].uv0 = new Vector4(uv.U0, uv.V1, 0f, 0f);
            verts[2].position = new Vector3(x + maxX, y + minY, 0f);
            verts[2].uv0 = new Vector4(uv.U1, uv.V1, 0f, 0f);
            verts[3].position = new Vector3(x + maxX, y + maxY, 0f);
            verts[3].uv0 = new Vector4(uv.U1, uv.V0, 0f, 0f);
            // Blank glyphs (spaces) have no page: they stay in the run before them instead of splitting the batch.
            if (glyph.Texture is not null)
            {
                ms_vertexHelper.SetTexture(glyph.Texture);
            }

            ms_vertexHelper.AddUIVertexQuad(verts, 0);
            x += wordSpacing + advance;
        }
    }

    /// <summary>
    /// The metrics of the UTF-16 unit at <paramref name="i"/>, its glyph left in <see cref="ms_characterInfo"/>.
    /// A surrogate pair's first unit carries the whole character; the second is an empty glyph with no advance.
    /// A character the font lacks gets a box <paramref name="size"/> square, one unit after the pen.
    /// </summary>
    private static void GetMetrics(string text, int i, FontAtlas atlas, int size,
        out float minX, out float maxX, out float minY, out float maxY, out float advance)
    {
        char c = text[i];
        if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))
        {
            ms_characterInfo = default;
            minX = maxX = minY = maxY = advance = 0f;
            return;
        }
        int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(c, text[i + 1])
            : c;
        ms_characterInfo = atlas.GetGlyph(codepoint);
        if (ms_characterInfo.IsMissing)
        {
            minX = 1f;
            maxX = size + 1f;
            minY = 0f;
            maxY = size;
            advance = size + 2f;
            return;
        }
        minX = ms_characterInfo.MinX;
        maxX = ms_characterInfo.MaxX;
        minY = ms_characterInfo.MinY;
        maxY = ms_characterInfo.MaxY;
        advance = ms_characterInfo.Advance;
    }

    /// <summary>Runs the pre-pass over <see cref="text"/> when it changed and markup is on.</summary>
    public void TryParseText()
    {
        if (!m_bTextDirty || !m_textData.richText)
        {
            return;
        }

        m_richTextInfos ??= [];
        ParseText(m_text, m_richTextInfos);
        m_bTextDirty = false;
    }

    /// <summary>The markup pre-pass: returns the text without its known tags and leaves one record per character.</summary>
    public string ParseText(string? a_text, List<RichTextInfo> a_infos)
    {
        a_infos.Clear();
        string text = a_text ?? "";
        var running = new RichTextInfo { m_textData = m_textData };
        bool markup = m_textData.richText;
        int i = 0;
        while (i < text.Length)
        {
            if (a_infos.Count - 1 != i)
            {
                a_infos.Add(new RichTextInfo { m_textData = m_textData });
            }

            if (markup && text[i] == ms_startTag)
            {
                int close = text.IndexOf(ms_closeTag, i, StringComparison.Ordinal);
                if (close > 0)
                {
                    int equal = text.IndexOf(ms_equalTag, i, close - i, StringComparison.Ordinal);
                    string key = equal >= 0 ? text.Substring(i, equal - i + 1) : text.Substring(i, close - i + 1);
                    if (ms_parseFuncs.TryGetValue(key, out var handler))
                    {
                        string value = equal >= 0 ? text.Substring(equal + 1, close - equal - 1) : "";
                        string insert = "";
                        handler(value, running, ref insert, this);
                        text = text.Remove(i, close - i + 1);
                        if (!string.IsNullOrEmpty(insert))
                        {
                            text = text.Insert(i, insert);
                        }

                        continue;
                    }
                }
            }
            a_infos[i].character = text[i];
            running.ResetPerCharacter();
            i++;
        }
        // A tag at the very end made a record for a position that no character took.
        if (a_infos.Count > text.Length)
        {
            a_infos.RemoveRange(text.Length, a_infos.Count - text.Length);
        }

        return text;
    }

    private static void ParseColor(string a_value, RichTextInfo a_info, ref string a_insertAfter, TextGenerator a_generator)
    {
        a_info.ClearColor();
        var data = styledTextData;
        if (data is null)
        {
            return;
        }

        if (data.FindTexture(a_value) is { } texture)
        {
            a_info.textureData = texture;
        }
        else if (data.FindGradient(a_value) is { } gradient)
        {
            a_info.gradientData = gradient;
        }
        else if (data.FindColor(a_value) is { } color)
        {
            a_info.colorData = color;
        }
    }

    private static void ParseColorEnd(string a_value, RichTextInfo a_info, ref string a_insertAfter, TextGenerator a_generator) =>
        a_info.ClearColor();

    private static void ParseSize(string a_value, RichTextInfo a_info, ref string a_insertAfter, TextGenerator a_generator)
    {
        if (int.TryParse(a_value, NumberStyles.Any, CultureInfo.InvariantCulture, out int size))
        {
            a_info.fontSize = size;
        }
    }

    private static void ParseSizeEnd(string a_value, RichTextInfo a_info, ref string a_insertAfter, TextGenerator a_generator) =>
        a_info.ClearFontSize();
}
