using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Text;

/// <summary>
/// Text in the world, drawn in its node's plane. <see cref="FontSize"/> is the em size in atlas pixels and
/// <see cref="PixelsPerUnit"/> how many of those make one world unit, so a 32 px font at 100 pixels per
/// unit is 0.32 units tall. The layout is kept and redone only when a setting changes or the atlas grew;
/// drawing an unchanged text allocates nothing.
/// <para>
/// New glyphs are rasterised in LateUpdate, so the atlas grows before any text of the frame is meshed.
/// A renderer draws one texture: glyphs that landed on a second atlas page (only once the first reached
/// <see cref="Font.MaxPageSize"/>) are left out, with a warning.
/// </para>
/// </summary>
public sealed class TextRenderer : Renderer
{
    private readonly TextLayout _layout = new();
    private readonly Action<FontAtlas> _onTextureRebuilt;
    private Font? _subscribed;
    private Texture? _page;
    private bool _warnedPages;
    private string _text = "";
    private Font? _font;
    private int _fontSize = 32;
    private FontStyle _style;
    private Color _color = Color.White;
    private HorizontalAlignment _alignment = HorizontalAlignment.Center;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    private float _pixelsPerUnit = 100f;
    private float _maxWidth;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private Font? _laidOutWith;

    public TextRenderer()
    {
        SharedMaterial = Material.TextDefault;
        _onTextureRebuilt = OnTextureRebuilt;
    }

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font; null draws with the default font of <see cref="FontLibrary.Shared"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, Engine.Text.Font.MinPixelSize, Engine.Text.Font.MaxPixelSize));
    }

    public FontStyle Style
    {
        get => _style;
        set => Set(ref _style, value);
    }

    /// <summary>Straight (not premultiplied) colour of the glyphs; changing it needs no new layout.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetMeshDirty();
        }
    }

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => Set(ref _verticalAlignment, value);
    }

    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "pixels per unit must be positive and finite");
            }

            Set(ref _pixelsPerUnit, value);
        }
    }

    /// <summary>Wrapping width in world units; 0 keeps each line whole.</summary>
    public float MaxWidth
    {
        get => _maxWidth;
        set => Set(ref _maxWidth, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Size of the laid out text in world units (before the node's scale).</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return _layout.Size / _pixelsPerUnit;
        }
    }

    /// <summary>Lower-left corner of the text block in the node's space.</summary>
    public Vector2 Min
    {
        get
        {
            EnsureLayout();
            return _layout.Min / _pixelsPerUnit;
        }
    }

    /// <summary>The layout behind the mesh, for picking characters and tests.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The atlas page the glyphs are on; null while there is nothing to draw.</summary>
    public override Texture? MainTexture
    {
        get
        {
            EnsureLayout();
            return _page;
        }
    }

    protected override void LateUpdate() => EnsureLayout();

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(_laidOutWith);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Subscribe(null);
    }

    protected override void PopulateMesh(MeshBuffer mesh)
    {
        EnsureLayout();
        if (_page is null)
        {
            return;
        }

        float scale = 1f / _pixelsPerUnit;
        var color = _color.ToColor32().Premultiplied();
        bool skipped = false;
        foreach (ref readonly var placed in _layout.Glyphs)
        {
            ref readonly var g = ref placed.Glyph;
            if (!g.HasBitmap)
            {
                continue;
            }

            if (!ReferenceEquals(g.Texture, _page))
            {
                skipped = true;
                continue;
            }
            float x0 = (placed.X + g.BearingX) * scale, x1 = x0 + g.Width * scale;
            float y1 = (placed.Baseline + g.BearingY) * scale, y0 = y1 - g.Height * scale;
            var uv = g.Uv;
            int bl = mesh.AddVertex(new Vector3(x0, y0, 0f), new Vector2(uv.U0, uv.V1), color);
            int br = mesh.AddVertex(new Vector3(x1, y0, 0f), new Vector2(uv.U1, uv.V1), color);
            int tr = mesh.AddVertex(new Vector3(x1, y1, 0f), new Vector2(uv.U1, uv.V0), color);
            int tl = mesh.AddVertex(new Vector3(x0, y1, 0f), new Vector2(uv.U0, uv.V0), color);
            mesh.AddQuad(bl, br, tr, tl);
        }
        if (skipped && !_warnedPages)
        {
            _warnedPages = true;
            Diagnostics.EngineLog.Warning(
                $"Text on '{Node.Name}' spans more than one atlas page of font '{_layout.Atlas!.Font.Name}'; glyphs off the first page are not drawn");
        }
    }

    private void EnsureLayout()
    {
        var font = _font ?? FontLibrary.Shared.Default;
        if (!_dirty && !_layout.IsStale && ReferenceEquals(font, _laidOutWith))
        {
            return;
        }

        _layout.Layout(_text, new TextSettings(font, _fontSize, _alignment, _maxWidth * _pixelsPerUnit, _style,
            _verticalAlignment, _lineSpacing));
        _laidOutWith = font;
        _dirty = false;
        _page = null;
        foreach (ref readonly var placed in _layout.Glyphs)
        {
            if (placed.Glyph.HasBitmap)
            {
                _page = placed.Glyph.Texture;
                break;
            }
        }
        if (IsActiveAndEnabled)
        {
            Subscribe(font);
        }

        SetMeshDirty();
    }

    private void Subscribe(Font? font)
    {
        if (ReferenceEquals(font, _subscribed))
        {
            return;
        }

        if (_subscribed is not null)
        {
            _subscribed.TextureRebuilt -= _onTextureRebuilt;
        }

        _subscribed = font;
        if (font is not null)
        {
            font.TextureRebuilt += _onTextureRebuilt;
        }
    }

    // Another text grew the atlas: this mesh's UVs moved. Lay out again before the next draw.
    private void OnTextureRebuilt(FontAtlas atlas)
    {
        if (ReferenceEquals(atlas, _layout.Atlas))
        {
            _dirty = true;
            SetMeshDirty();
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _dirty = true;
        SetMeshDirty();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (TextRenderer)source;
        _text = s._text;
        _font = s._font;
        _fontSize = s._fontSize;
        _style = s._style;
        _color = s._color;
        _alignment = s._alignment;
        _verticalAlignment = s._verticalAlignment;
        _pixelsPerUnit = s._pixelsPerUnit;
        _maxWidth = s._maxWidth;
        _lineSpacing = s._lineSpacing;
        _dirty = true;
    }
}
