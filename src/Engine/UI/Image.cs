using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or plain white without one) over its rect: simple, sliced by the sprite's border, tiled, or
/// filled (horizontal, vertical, radial 90/180/360 with an origin and direction). A sprite's native size is its
/// pixel size at 100 pixels per unit.
/// </summary>
public sealed class Image : Graphic
{
    private const float ReferencePixelsPerUnit = 100f;
    private const int MaxTiles = 4096;

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>0 shows nothing, 1 the whole sprite.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v)
            { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>See <see cref="UI.FillOrigin"/>, <see cref="FillOrigin90"/> and <see cref="FillOriginEdge"/> for the values per method.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    public override Texture? MainTexture => _sprite?.Texture;

    private float PixelsPerUnit => _sprite is null ? 1f : _sprite.PixelsPerUnit / ReferencePixelsPerUnit;

    public override float PreferredWidth => _sprite is null ? 0f : _sprite.Rect.Width / PixelsPerUnit;
    public override float PreferredHeight => _sprite is null ? 0f : _sprite.Rect.Height / PixelsPerUnit;

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        var r = RectTransform.Rect;
        var color = Color.ToColor32();
        var min = new Vector2(r.X, r.Y);
        var max = new Vector2(r.XMax, r.YMax);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                AddSliced(mesh, min, max, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                AddTiled(mesh, min, max, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, min, max, color);
                break;
            default:
                if (_preserveAspect)
                {
                    FitAspect(ref min, ref max);
                }

                mesh.AddQuad(min, max, color, Uv(0, 0), Uv(1, 1));
                break;
        }
    }

    private Vector2 Uv(float fx, float fy) => _sprite?.GetUv(fx, fy) ?? new Vector2(fx, 1f - fy);

    private void FitAspect(ref Vector2 min, ref Vector2 max)
    {
        if (_sprite is null)
        {
            return;
        }

        var size = max - min;
        float spriteAspect = (float)_sprite.Rect.Width / _sprite.Rect.Height;
        if (size.Y <= 0f || size.X <= 0f)
        {
            return;
        }

        var pivot = RectTransform.Pivot;
        if (size.X / size.Y > spriteAspect)
        {
            float w = size.Y * spriteAspect;
            min.X += (size.X - w) * pivot.X;
            max.X = min.X + w;
        }
        else
        {
            float h = size.X / spriteAspect;
            min.Y += (size.Y - h) * pivot.Y;
            max.Y = min.Y + h;
        }
    }

    private void AddSliced(VertexHelper mesh, Vector2 min, Vector2 max, Color32 color)
    {
        var sprite = _sprite!;
        var border = sprite.Border; // left, bottom, right, top in pixels
        float ppu = PixelsPerUnit;
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        var size = max - min;
        // A rect smaller than its borders shrinks them proportionally instead of folding them over.
        if (left + right > size.X && left + right > 0f)
        {
            float k = size.X / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > size.Y && bottom + top > 0f)
        {
            float k = size.Y / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = [min.X, min.X + left, max.X - right, max.X];
        Span<float> ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        Span<float> us = [0f, border.X / w, 1f - border.Z / w, 1f];
        Span<float> vs = [0f, border.Y / h, 1f - border.W / h, 1f];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }

                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    Uv(us[x], vs[y]), Uv(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void AddTiled(VertexHelper mesh, Vector2 min, Vector2 max, Color32 color)
    {
        var sprite = _sprite!;
        float ppu = PixelsPerUnit;
        float tileW = sprite.Rect.Width / ppu, tileH = sprite.Rect.Height / ppu;
        if (tileW <= 0f || tileH <= 0f)
        {
            return;
        }

        var size = max - min;
        int cols = (int)MathF.Ceiling(size.X / tileW), rows = (int)MathF.Ceiling(size.Y / tileH);
        if ((long)cols * rows > MaxTiles)
        {
            // Too many tiles for a UI mesh: draw one stretched tile rather than millions of quads.
            mesh.AddQuad(min, max, color, Uv(0, 0), Uv(1, 1));
            return;
        }
        for (int y = 0; y < rows; y++)
        {
            float y0 = min.Y + y * tileH, y1 = MathF.Min(y0 + tileH, max.Y);
            for (int x = 0; x < cols; x++)
            {
                float x0 = min.X + x * tileW, x1 = MathF.Min(x0 + tileW, max.X);
                mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color,
                    Uv(0, 0), Uv((x1 - x0) / tileW, (y1 - y0) / tileH));
            }
        }
    }

    private void AddFilled(VertexHelper mesh, Vector2 min, Vector2 max, Color32 color)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }

        if (_preserveAspect)
        {
            FitAspect(ref min, ref max);
        }

        var size = max - min;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = size.X * _fillAmount;
                    float x0 = _fillOrigin == 1 ? max.X - w : min.X;
                    AddSubQuad(mesh, min, size, new Vector2(x0, min.Y), new Vector2(x0 + w, max.Y), color);
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = size.Y * _fillAmount;
                    float y0 = _fillOrigin == 1 ? max.Y - h : min.Y;
                    AddSubQuad(mesh, min, size, new Vector2(min.X, y0), new Vector2(max.X, y0 + h), color);
                    return;
                }
        }
        if (_fillAmount >= 1f)
        {
            mesh.AddQuad(min, max, color, Uv(0, 0), Uv(1, 1));
            return;
        }
        // Radial: the rect cut by a sector around a centre, drawn as a fan from the centre.
        Vector2 centre;
        float start, sweep;
        float dir = _fillClockwise ? -1f : 1f;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                {
                    var corner = (FillOrigin90)(_fillOrigin & 3);
                    centre = corner switch
                    {
                        FillOrigin90.BottomLeft => min,
                        FillOrigin90.TopLeft => new Vector2(min.X, max.Y),
                        FillOrigin90.TopRight => max,
                        _ => new Vector2(max.X, min.Y),
                    };
                    // The two edges leaving the corner, counter-clockwise first.
                    float ccwStart = corner switch
                    {
                        FillOrigin90.BottomLeft => 0f,
                        FillOrigin90.TopLeft => 270f,
                        FillOrigin90.TopRight => 180f,
                        _ => 90f,
                    };
                    sweep = 90f;
                    start = _fillClockwise ? ccwStart + 90f : ccwStart;
                    break;
                }
            case FillMethod.Radial180:
                {
                    var edge = (FillOriginEdge)(_fillOrigin & 3);
                    var mid = (min + max) * 0.5f;
                    centre = edge switch
                    {
                        FillOriginEdge.Bottom => new Vector2(mid.X, min.Y),
                        FillOriginEdge.Left => new Vector2(min.X, mid.Y),
                        FillOriginEdge.Top => new Vector2(mid.X, max.Y),
                        _ => new Vector2(max.X, mid.Y),
                    };
                    float ccwStart = edge switch
                    {
                        FillOriginEdge.Bottom => 0f,
                        FillOriginEdge.Left => 270f,
                        FillOriginEdge.Top => 180f,
                        _ => 90f,
                    };
                    sweep = 180f;
                    start = _fillClockwise ? ccwStart + 180f : ccwStart;
                    break;
                }
            default:
                {
                    centre = (min + max) * 0.5f;
                    start = (FillOriginEdge)(_fillOrigin & 3) switch
                    {
                        FillOriginEdge.Bottom => 270f,
                        FillOriginEdge.Left => 180f,
                        FillOriginEdge.Top => 90f,
                        _ => 0f,
                    };
                    sweep = 360f;
                    break;
                }
        }
        AddSector(mesh, min, max, centre, start, dir * sweep * _fillAmount, color);
    }

    private void AddSubQuad(VertexHelper mesh, Vector2 min, Vector2 size, Vector2 a, Vector2 b, Color32 color)
    {
        if (b.X <= a.X || b.Y <= a.Y)
        {
            return;
        }

        var fa = Fraction(a, min, size);
        var fb = Fraction(b, min, size);
        mesh.AddQuad(a, b, color, Uv(fa.X, fa.Y), Uv(fb.X, fb.Y));
    }

    private static Vector2 Fraction(Vector2 p, Vector2 min, Vector2 size) =>
        new(size.X > 0f ? (p.X - min.X) / size.X : 0f, size.Y > 0f ? (p.Y - min.Y) / size.Y : 0f);

    /// <summary>Fan from <paramref name="centre"/> over the rect between two angles (degrees, counter-clockwise from +x).</summary>
    private void AddSector(VertexHelper mesh, Vector2 min, Vector2 max, Vector2 centre, float startDeg, float signedSweepDeg, Color32 color)
    {
        var size = max - min;
        float sweep = MathF.Abs(signedSweepDeg);
        float sign = MathF.Sign(signedSweepDeg);
        if (sweep <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        // Corners strictly inside the sweep, ordered along it.
        Span<Vector2> corners = [min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)];
        Span<float> rel = stackalloc float[4];
        Span<Vector2> inside = stackalloc Vector2[4];
        int count = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float r = ((angle - startDeg) * sign % 360f + 360f) % 360f;
            if (r <= 1e-4f || r >= sweep - 1e-4f)
            {
                continue;
            }

            int k = count++;
            while (k > 0 && rel[k - 1] > r)
            {
                rel[k] = rel[k - 1];
                inside[k] = inside[k - 1];
                k--;
            }
            rel[k] = r;
            inside[k] = c;
        }

        int centreIndex = AddPoint(mesh, centre, min, size, color);
        int previous = AddPoint(mesh, BoxExit(centre, startDeg, min, max), min, size, color);
        for (int i = 0; i < count; i++)
        {
            int next = AddPoint(mesh, inside[i], min, size, color);
            mesh.AddTriangle(centreIndex, previous, next);
            previous = next;
        }
        int last = AddPoint(mesh, BoxExit(centre, startDeg + signedSweepDeg, min, max), min, size, color);
        mesh.AddTriangle(centreIndex, previous, last);
    }

    private int AddPoint(VertexHelper mesh, Vector2 p, Vector2 min, Vector2 size, Color32 color)
    {
        var f = Fraction(p, min, size);
        return mesh.AddVert(p, color, Uv(f.X, f.Y));
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the box) at an angle leaves the box.</summary>
    private static Vector2 BoxExit(Vector2 from, float angleDeg, Vector2 min, Vector2 max)
    {
        float a = angleDeg * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (MathF.Abs(d.X) < 1e-6f)
        {
            d.X = 0f;
        }

        if (MathF.Abs(d.Y) < 1e-6f)
        {
            d.Y = 0f;
        }

        float t = float.PositiveInfinity;
        if (d.X > 0f)
        {
            t = MathF.Min(t, (max.X - from.X) / d.X);
        }
        else if (d.X < 0f)
        {
            t = MathF.Min(t, (min.X - from.X) / d.X);
        }

        if (d.Y > 0f)
        {
            t = MathF.Min(t, (max.Y - from.Y) / d.Y);
        }
        else if (d.Y < 0f)
        {
            t = MathF.Min(t, (min.Y - from.Y) / d.Y);
        }

        if (float.IsInfinity(t))
        {
            t = 0f;
        }

        var p = from + d * t;
        return Vector2.Clamp(p, min, max);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Image)source;
        _sprite = s._sprite;
        _type = s._type;
        _preserveAspect = s._preserveAspect;
        _fillCenter = s._fillCenter;
        _fillMethod = s._fillMethod;
        _fillAmount = s._fillAmount;
        _fillClockwise = s._fillClockwise;
        _fillOrigin = s._fillOrigin;
    }
}
