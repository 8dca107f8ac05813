using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Text;

/// <summary>
/// Text in the world, drawn in its node's plane. <see cref="FontSize"/> is the em size in atlas pixels and
/// <see cref="PixelsPerUnit"/> how many of those make one world unit, so a 32 px font at 100 pixels per
/// unit is 0.32 units tall. The layout is kept and redone only when a setting changes or the atlas grew;
/// drawing an unchanged text allocates nothing.
/// </summary>
public sealed class TextRenderer : Component
{
    readonly TextLayout _layout = new();
    string _text = "";
    Font? _font;
    int _fontSize = 32;
    FontStyle _style;
    Color _color = Color.White;
    HorizontalAlignment _alignment = HorizontalAlignment.Center;
    VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    float _pixelsPerUnit = 100f;
    float _maxWidth;
    float _lineSpacing = 1f;
    bool _dirty = true;
    Font? _laidOutWith;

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

    /// <summary>Multiplies the glyphs; changing it needs no new layout.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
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
                throw new ArgumentOutOfRangeException(nameof(value), value, "pixels per unit must be positive and finite");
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

    public Material Material { get; set; } = Material.TextDefault;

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

    /// <summary>Appends this text's quads in world space, when it is active, enabled and has something to draw.</summary>
    public void WriteTo(DrawList list, RectInt? clip = null)
    {
        if (!IsActiveAndEnabled || _text.Length == 0)
            return;
        EnsureLayout();
        if (_layout.QuadCount == 0)
            return;
        _layout.WriteTo(list, Node.LocalToWorld, 1f / _pixelsPerUnit, _color.ToColor32(), Material, clip);
    }

    void EnsureLayout()
    {
        var font = _font ?? FontLibrary.Shared.Default;
        if (!_dirty && !_layout.IsStale && ReferenceEquals(font, _laidOutWith))
            return;
        _layout.Layout(_text, new TextSettings(font, _fontSize, _alignment, _maxWidth * _pixelsPerUnit, _style,
            _verticalAlignment, _lineSpacing));
        _laidOutWith = font;
        _dirty = false;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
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
        Material = s.Material;
        _dirty = true;
    }
}
