using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The UI's text graphic: a string in a font, size and colour, aligned in its rect, wrapped at spaces and between
/// CJK characters, optionally with rich-text tags (&lt;b&gt; &lt;i&gt; &lt;color=…&gt; &lt;size=…&gt; and picture cells
/// &lt;quad … /&gt;) and best fit (the largest size between the limits that fits the rect). Sizes are canvas units;
/// glyphs are rasterised at the size they take on screen. Reports its preferred width (unwrapped) and height
/// (wrapped at its width) to layout. A subclass may lay out another string than <see cref="Text"/>
/// (<see cref="TextForLayout"/>) and find where its characters were placed (<see cref="TryGetCharacterCell"/>).
/// </summary>
public class Label : Graphic
{
    private readonly RichTextParser _parser = new();
    private readonly LabelLayout _layout = new();
    private readonly LabelLayout _measure = new();
    private Action<FontAtlas>? _onAtlasRebuilt;
    private Font? _followed;

    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;

    private bool _parsed;
    private float _builtScale = -1f;
    private float _measuredScale = float.NaN;
    private float _preferredWidth, _preferredHeight, _preferredHeightAtWidth = float.NaN;

    /// <summary>Largest size a label takes, the atlases' limit.</summary>
    public const int MaxFontSize = Engine.Text.Font.MaxPixelSize;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                Changed();
                OnTextChanged();
            }
        }
    }

    /// <summary>The string laid out and drawn; the text itself unless a subclass rewrites it.</summary>
    protected virtual string TextForLayout => _text;

    /// <summary>Called after <see cref="Text"/> took a new value.</summary>
    protected virtual void OnTextChanged() { }

    /// <summary>For a subclass whose <see cref="TextForLayout"/> changed: parse, measure and draw again.</summary>
    protected void InvalidateText() => Changed();

    /// <summary>The font; null uses the shared library's default font.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            _font = value;
            Changed();
        }
    }

    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 1, MaxFontSize); if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); } } }
    public int ResizeTextMinSize { get => _minSize; set { value = Math.Max(1, value); if (_minSize != value) { _minSize = value; SetVerticesDirty(); } } }
    public int ResizeTextMaxSize { get => _maxSize; set { value = Math.Max(1, value); if (_maxSize != value) { _maxSize = value; SetVerticesDirty(); } } }

    /// <summary>The size best fit chose in the last rebuild (the font size without best fit).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Lines drawn in the last rebuild.</summary>
    public int LineCount { get; private set; }

    public Font FontOrDefault => _font ?? FontLibrary.Shared.Default;

    public override Material DefaultMaterial => Render.Material.TextDefault;

    public override Texture? MainTexture => null; // each glyph run names its atlas page

    public override float MinWidth => 0f;
    public override float MinHeight => 0f;

    public override float PreferredWidth
    {
        get
        {
            Measure();
            return _preferredWidth;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            Measure();
            float width = RectTransform.Rect.Width;
            if (_preferredHeightAtWidth != width)
            {
                _measure.Layout(_parser, FontOrDefault, 1f, CanvasScale(), Wraps ? width : 0f, _lineSpacing, _fontSize);
                _preferredHeight = _measure.Size.Y;
                _preferredHeightAtWidth = width;
            }
            return _preferredHeight;
        }
    }

    private bool Wraps => _horizontalOverflow == HorizontalWrapMode.Wrap;

    private void Changed()
    {
        _parsed = false;
        _measuredScale = float.NaN;
        _preferredHeightAtWidth = float.NaN;
        SetVerticesDirty();
    }

    private void Parse()
    {
        if (_parsed)
        {
            return;
        }

        _parser.Parse(TextForLayout, _fontSize, _fontStyle, _richText);
        _parsed = true;
    }

    private void Measure()
    {
        Parse();
        float scale = CanvasScale();
        if (_measuredScale == scale)
        {
            return;
        }

        _measure.Layout(_parser, FontOrDefault, 1f, scale, 0f, _lineSpacing, _fontSize);
        _preferredWidth = _measure.Size.X;
        _measuredScale = scale;
        _preferredHeightAtWidth = float.NaN;
    }

    private float CanvasScale() => Canvas?.ScaleFactor ?? 1f;

    protected override bool IsStale => CanvasScale() != _builtScale;

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        Parse();
        var font = FontOrDefault;
        if (IsActiveAndEnabled)
        {
            Follow(font);
        }

        float scale = CanvasScale();
        _builtScale = scale;
        var rect = RectTransform.Rect;
        float maxWidth = Wraps ? rect.Width : 0f;

        float sizeScale = 1f;
        FontSizeUsed = _fontSize;
        if (_bestFit && _fontSize > 0)
        {
            // Largest size in the limits whose layout fits the rect; the smallest when none does.
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                _layout.Layout(_parser, font, mid / (float)_fontSize, scale, maxWidth, _lineSpacing, _fontSize);
                if (_layout.Size.Y <= rect.Height + 0.01f && (Wraps || _layout.Size.X <= rect.Width + 0.01f))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            FontSizeUsed = best;
            sizeScale = best / (float)_fontSize;
        }
        _layout.Layout(_parser, font, sizeScale, scale, maxWidth, _lineSpacing, _fontSize);
        float ax = (int)_alignment % 3 * 0.5f, ay = (int)_alignment / 3 * 0.5f;
        int kept = _layout.Place(rect, ax, ay, _lineSpacing, _verticalOverflow == VerticalWrapMode.Truncate);
        LineCount = kept;

        var baseColor = Color.ToColor32();
        var lines = _layout.Lines;
        var glyphs = _layout.Glyphs;
        for (int l = 0; l < kept; l++)
        {
            var line = lines[l];
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                ref readonly var glyph = ref glyphs[g];
                var info = glyph.Info;
                if (!info.HasBitmap || info.Texture is null)
                {
                    continue;
                }

                float ups = glyph.UnitsPerPixel;
                float x0 = line.X + glyph.X + info.BearingX * ups, x1 = x0 + info.Width * ups;
                float y1 = line.Baseline + info.BearingY * ups, y0 = y1 - info.Height * ups;
                var color = glyph.HasColor
                    ? new Color32(glyph.Color.R, glyph.Color.G, glyph.Color.B, (byte)((glyph.Color.A * baseColor.A + 127) / 255))
                    : baseColor;
                mesh.SetTexture(info.Texture);
                var uv = info.Uv;
                // Page v grows downwards: the glyph's top edge is V0.
                mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(uv.U0, uv.V1), new Vector2(uv.U1, uv.V0));
            }
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="charIndex"/> of the shown text stands, in local units: x,
    /// baseline and line height. Valid after the last rebuild.
    /// </summary>
    public Vector3 GetCaretPosition(int charIndex)
    {
        GetMesh();
        var lines = _layout.Lines;
        var glyphs = _layout.Glyphs;
        if (lines.Length == 0)
        {
            return Vector3.Zero;
        }

        for (int g = 0; g < glyphs.Length; g++)
        {
            if (glyphs[g].CharIndex >= charIndex)
            {
                var line = lines[glyphs[g].Line];
                return new Vector3(line.X + glyphs[g].X, line.Baseline, line.Ascent + line.Descent);
            }
        }
        var last = lines[^1];
        float endX = last.Count > 0 ? glyphs[last.First + last.Count - 1].X + glyphs[last.First + last.Count - 1].Advance : 0f;
        if (glyphs.Length > 0 && glyphs[^1].IsNewline)
        {
            endX = 0f; // after a trailing line break
        }

        return new Vector3(last.X + endX, last.Baseline, last.Ascent + last.Descent);
    }

    /// <summary>
    /// Where character <paramref name="textIndex"/> of <see cref="TextForLayout"/> was placed in the last rebuild, in
    /// local units: its advance across and its line's height; <paramref name="line"/> is its line. False for a tag,
    /// a character on a line that was cut off, or an index outside the text. Call <see cref="Graphic.GetMesh"/>
    /// first unless inside the rebuild.
    /// </summary>
    public bool TryGetCharacterCell(int textIndex, out Rect cell, out int line)
    {
        cell = default;
        line = -1;
        int charIndex = _parser.SourceIndices.BinarySearch(textIndex);
        if (charIndex < 0)
        {
            return false;
        }
        var glyphs = _layout.Glyphs;
        int lo = 0, hi = glyphs.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = glyphs[mid].CharIndex;
            if (at == charIndex)
            {
                found = mid;
                break;
            }
            if (at < charIndex)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        if (found < 0 || glyphs[found].Line >= LineCount)
        {
            return false;
        }
        ref readonly var glyph = ref glyphs[found];
        var l = _layout.Lines[glyph.Line];
        cell = new Rect(l.X + glyph.X, l.Baseline - l.Descent, glyph.Advance, l.Ascent + l.Descent);
        line = glyph.Line;
        return true;
    }

    /// <summary>The index of the character whose caret slot is nearest a local point.</summary>
    public int GetCharIndexAt(Vector2 local)
    {
        GetMesh();
        var lines = _layout.Lines;
        var glyphs = _layout.Glyphs;
        if (lines.Length == 0)
        {
            return 0;
        }

        int lineIndex = lines.Length - 1;
        for (int l = 0; l < lines.Length; l++)
        {
            if (local.Y >= lines[l].Baseline - lines[l].Descent)
            {
                lineIndex = l;
                break;
            }
        }
        var line = lines[lineIndex];
        int end = line.First + line.Count;
        for (int g = line.First; g < end; g++)
        {
            if (glyphs[g].IsNewline)
            {
                return glyphs[g].CharIndex;
            }

            if (local.X < line.X + glyphs[g].X + glyphs[g].Advance * 0.5f)
            {
                return glyphs[g].CharIndex;
            }
        }
        return end < glyphs.Length ? glyphs[end].CharIndex : _parser.Length;
    }

    // Atlas growth moves glyph UVs: follow the font the mesh was last built with.
    private void Follow(Font font)
    {
        if (ReferenceEquals(_followed, font))
        {
            return;
        }

        Unfollow();
        _onAtlasRebuilt ??= _ => SetVerticesDirty();
        font.TextureRebuilt += _onAtlasRebuilt;
        _followed = font;
    }

    private void Unfollow()
    {
        if (_followed is not null && _onAtlasRebuilt is not null)
        {
            _followed.TextureRebuilt -= _onAtlasRebuilt;
        }

        _followed = null;
    }

    protected override void OnDisable() => Unfollow();

    protected override void OnDestroy() => Unfollow();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Label)source;
        _text = s._text;
        Font = s._font;
        _fontSize = s._fontSize;
        _fontStyle = s._fontStyle;
        _alignment = s._alignment;
        _horizontalOverflow = s._horizontalOverflow;
        _verticalOverflow = s._verticalOverflow;
        _lineSpacing = s._lineSpacing;
        _richText = s._richText;
        _bestFit = s._bestFit;
        _minSize = s._minSize;
        _maxSize = s._maxSize;
        Changed();
    }
}
