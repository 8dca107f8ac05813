using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace cs;

/// <summary>
/// A UI graphic that draws its string with <see cref="TextGenerator"/>. Setters skip unchanged values; the mesh is
/// rebuilt by the canvas when marked dirty, and again when the atlas of its font grows (through
/// <see cref="FontUpdateTracker"/>). The layout writes white vertices; the graphic's colour is applied to them afterwards. Never clipped by masks.
/// </summary>
public class TextGraphic : Graphic, IFontUpdateHandler
{
    public const string DefaultFontName = "Arial.ttf";

    private static readonly List<Font> ms_currentFonts = [];

    private TextData m_textData = TextData.defaultTextData;
    private string m_text = "";
    private TextGenerator? m_TextCache;
    private bool m_DisableFontTextureRebuiltCallback;
    private bool m_bFontDirty;
    private readonly List<Font> m_arrLastTrackedFonts = [];

    public TextGenerator textGenerator => m_TextCache ??= new TextGenerator { textData = m_textData };

    /// <summary>The settings as a whole (templates hand in theirs); replacing them redraws everything.</summary>
    public TextData textData
    {
        get => m_textData;
        set
        {
            value ??= TextData.defaultTextData;
            if (ReferenceEquals(m_textData, value))
            {
                return;
            }

            m_textData = value;
            textGenerator.textData = value;
            SetAllDirty();
        }
    }

    /// <summary>When true, atlas rebuilds of the font are ignored (the owner redraws by other means).</summary>
    public bool disableFontTextureRebuiltCallback
    {
        get => m_DisableFontTextureRebuiltCallback;
        set => m_DisableFontTextureRebuiltCallback = value;
    }

    public Font? font
    {
        get => m_textData.font;
        set
        {
            if (ReferenceEquals(m_textData.font, value))
            {
                return;
            }

            m_textData.font = value;
            SetAllDirty();
        }
    }

    public string text
    {
        get => m_text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (m_text.Length == 0)
                {
                    return;
                }

                m_text = "";
            }
            else if (m_text != value)
            {
                m_text = value;
            }
            else
            {
                return;
            }
            SetVerticesDirty();
            SetFontTrackDirty();
        }
    }

    public bool supportRichText { get => m_textData.richText; set { if (m_textData.richText != value) { m_textData.richText = value; SetVerticesDirty(); } } }
    public bool resizeTextForBestFit { get => m_textData.bestFit; set { if (m_textData.bestFit != value) { m_textData.bestFit = value; SetVerticesDirty(); } } }
    public int resizeTextMinSize { get => m_textData.minSize; set { if (m_textData.minSize != value) { m_textData.minSize = value; SetVerticesDirty(); } } }
    public int resizeTextMaxSize { get => m_textData.maxSize; set { if (m_textData.maxSize != value) { m_textData.maxSize = value; SetVerticesDirty(); } } }
    public TextAnchor alignment { get => m_textData.alignment; set { if (m_textData.alignment != value) { m_textData.alignment = value; SetVerticesDirty(); } } }
    public bool alignByGeometry { get => m_textData.alignByGeometry; set { if (m_textData.alignByGeometry != value) { m_textData.alignByGeometry = value; SetVerticesDirty(); } } }
    public int fontSize { get => m_textData.fontSize; set { if (m_textData.fontSize != value) { m_textData.fontSize = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => m_textData.horizontalOverflow; set { if (m_textData.horizontalOverflow != value) { m_textData.horizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => m_textData.verticalOverflow; set { if (m_textData.verticalOverflow != value) { m_textData.verticalOverflow = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => m_textData.lineSpacing; set { if (m_textData.lineSpacing != value) { m_textData.lineSpacing = value; SetVerticesDirty(); } } }
    public FontStyle fontStyle { get => m_textData.fontStyle; set { if (m_textData.fontStyle != value) { m_textData.fontStyle = value; SetVerticesDirty(); } } }

    /// <summary>True between a change that may alter the fonts and the next rebuild, which re-tracks them.</summary>
    public bool isFontTrackDirty => m_bFontDirty;

    public override Material DefaultMaterial => Material.TextDefault;

    /// <summary>The first atlas page of the font at the settings' size and style; white without a font.</summary>
    public override Texture? MainTexture
    {
        get
        {
            var f = m_textData.font;
            int size = m_textData.fontSize;
            if (f is not null && size >= Font.MinPixelSize && size <= Font.MaxPixelSize)
            {
                return f.GetAtlas(size, m_textData.fontStyle).Pages[0];
            }

            return Texture.White;
        }
    }

    public Texture mainTexture => MainTexture!;

    /// <summary>Every font here is dynamic, so this is the canvas's scale (1 without a canvas).</summary>
    public float pixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    public override float MinWidth => 0f;
    public override float MinHeight => 0f;
    // Glyphs are laid out in canvas units, so the generator's sizes are already what the layout wants.
    public override float PreferredWidth => textGenerator.GetPreferredWidth();
    public override float PreferredHeight => textGenerator.GetPreferredHeight();
    public override float FlexibleWidth => -1f;
    public override float FlexibleHeight => -1f;
    public override int LayoutPriority => 0;

    public float minWidth => MinWidth;
    public float preferredWidth => PreferredWidth;
    public float flexibleWidth => FlexibleWidth;
    public float minHeight => MinHeight;
    public float preferredHeight => PreferredHeight;
    public float flexibleHeight => FlexibleHeight;
    public int layoutPriority => LayoutPriority;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetFontTrackDirty();
    }

    /// <summary>Asks the next rebuild to compare the fonts in use with those tracked.</summary>
    public void SetFontTrackDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        m_bFontDirty = true;
        SetVerticesDirty();
    }

    public void AssignDefaultFont() => font = FontLibrary.Shared.GetFont(DefaultFontName);

    public void FontTextureChanged()
    {
        if (!IsAlive || m_DisableFontTextureRebuiltCallback || !IsActiveAndEnabled)
        {
            return;
        }
        // Inside the canvas rebuild the mesh is made again at once, unless a layout is filling the shared
        // builder right now: then the dirty mark makes the canvas's second pass rebuild it before drawing.
        if (Node.World.GetService<UiRegistry>().IsRebuilding && !TextGenerator.IsGenerating)
        {
            SetVerticesDirty();
            GetMesh();
        }
        else
        {
            SetAllDirty();
        }
    }

    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        int a = (int)anchor;
        if (a < 0 || a > 8)
        {
            return Vector2.Zero;
        }

        return new Vector2(a % 3 * 0.5f, 1f - a / 3 * 0.5f);
    }

    protected override void OnEnable()
    {
        Maskable = false;
        base.OnEnable();
        textGenerator.textData = m_textData;
        textGenerator.GetAllFonts(ms_currentFonts);
        FontUpdateTracker.TrackText(ms_currentFonts, this);
        // Remembered so that disabling unregisters exactly what was registered here.
        m_arrLastTrackedFonts.Clear();
        m_arrLastTrackedFonts.AddRange(ms_currentFonts);
        ms_currentFonts.Clear();
    }

    protected override void OnDisable()
    {
        FontUpdateTracker.UntrackText(m_arrLastTrackedFonts, this);
        m_arrLastTrackedFonts.Clear();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        FontUpdateTracker.UntrackText(m_arrLastTrackedFonts, this);
        m_arrLastTrackedFonts.Clear();
    }

    protected override void OnPopulateMesh(Engine.UI.VertexHelper mesh)
    {
        if (m_bFontDirty)
        {
            RetrackFonts();
            m_bFontDirty = false;
        }
        if (m_textData.font is null)
        {
            return;
        }

        textGenerator.GenerateTextMesh(m_text, Node, mesh);
        // The layout writes white; this engine's canvas tints by vertex colour (Tint only multiplies on top).
        var color = Color.ToColor32();
        if (color != Color32.White)
        {
            foreach (ref var v in mesh.Vertices)
            {
                v.Color = color;
            }
        }
    }

    private void RetrackFonts()
    {
        textGenerator.GetAllFonts(ms_currentFonts);
        bool same = ms_currentFonts.Count == m_arrLastTrackedFonts.Count;
        for (int i = 0; same && i < ms_currentFonts.Count; i++)
        {
            same = m_arrLastTrackedFonts.Contains(ms_currentFonts[i]);
        }

        if (!same)
        {
            FontUpdateTracker.UntrackText(m_arrLastTrackedFonts, this);
            FontUpdateTracker.TrackText(ms_currentFonts, this);
            m_arrLastTrackedFonts.Clear();
            m_arrLastTrackedFonts.AddRange(ms_currentFonts);
        }
        ms_currentFonts.Clear();
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (TextGraphic)source;
        m_textData = s.m_textData.Clone();
        m_text = s.m_text;
        m_DisableFontTextureRebuiltCallback = s.m_DisableFontTextureRebuiltCallback;
        if (m_TextCache is not null)
        {
            m_TextCache.textData = m_textData;
        }
    }
}
