using System.Numerics;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// A textured quad placed in its bone's space: centre (<see cref="X"/>, <see cref="Y"/>), rotation, scale and
/// size in skeleton units, showing an atlas region. Call <see cref="UpdateOffset"/> after changing placement.
/// </summary>
public sealed class RegionAttachment
{
    private readonly Vector2[] _offset = new Vector2[4];
    private readonly Vector2[] _uvs = new Vector2[4];

    public RegionAttachment(string name, AtlasRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        Name = name;
        Region = region;
        Path = region.Name;
        Width = region.OriginalWidth;
        Height = region.OriginalHeight;
        UpdateOffset();
    }

    public string Name { get; }
    /// <summary>The region's name in the atlas it came from.</summary>
    public string Path { get; set; }
    public AtlasRegion Region { get; private set; }
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>Straight tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture coordinates of the four corners, in the order <see cref="ComputeWorldVertices"/> writes them.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>Shows another region (a repacked page) and recomputes the quad.</summary>
    public void SetRegion(AtlasRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        Region = region;
        UpdateOffset();
    }

    /// <summary>Recomputes the quad's corners in bone space and the texture coordinates.</summary>
    public void UpdateOffset()
    {
        var r = Region;
        float regionScaleX = Width / r.OriginalWidth * ScaleX;
        float regionScaleY = Height / r.OriginalHeight * ScaleY;
        float left = -Width / 2f * ScaleX + r.OffsetX * regionScaleX;
        float bottom = -Height / 2f * ScaleY + r.OffsetY * regionScaleY;
        float right = left + r.Width * regionScaleX;
        float top = bottom + r.Height * regionScaleY;
        float rad = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        _offset[0] = Place(left, bottom);
        _offset[1] = Place(right, bottom);
        _offset[2] = Place(right, top);
        _offset[3] = Place(left, top);
        r.GetCornerUvs(_uvs);

        Vector2 Place(float x, float y) => new(x * cos - y * sin + X, x * sin + y * cos + Y);
    }

    /// <summary>Writes the corners (lower-left, lower-right, upper-right, upper-left) in skeleton space.</summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> corners)
    {
        for (int i = 0; i < 4; i++)
        {
            corners[i] = bone.LocalToWorld(_offset[i]);
        }
    }

    /// <summary>A copy with the same placement that shows <paramref name="region"/>.</summary>
    public RegionAttachment CopyWithRegion(AtlasRegion region, string? name = null) => new RegionAttachment(name ?? Name, region)
    {
        Path = Path,
        X = X,
        Y = Y,
        Rotation = Rotation,
        ScaleX = ScaleX,
        ScaleY = ScaleY,
        Width = Width,
        Height = Height,
        Color = Color,
    }.Updated();

    private RegionAttachment Updated()
    {
        UpdateOffset();
        return this;
    }
}
