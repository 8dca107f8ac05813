using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// A polyline of constant or tapering width, drawn flat in the x–y plane of its space (the node's, or the world's
/// with <see cref="UseWorldSpace"/>) with mitred joins.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private const float MiterLimit = 4f;

    private Vector3[] _points = [];
    private int _count;
    private float _startWidth = 0.1f, _endWidth = 0.1f;
    private Color _startColor = Color.White, _endColor = Color.White;
    private bool _useWorldSpace = true;
    private bool _loop;

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length)
            {
                Array.Resize(ref _points, value);
            }

            for (int i = _count; i < value; i++)
            {
                _points[i] = default;
            }

            _count = value;
            SetMeshDirty();
        }
    }

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        if (_points[index] == position)
        {
            return;
        }

        _points[index] = position;
        SetMeshDirty();
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > _points.Length)
        {
            _points = new Vector3[positions.Length];
        }

        positions.CopyTo(_points);
        _count = positions.Length;
        SetMeshDirty();
    }

    /// <summary>Sets both ends' width.</summary>
    public float Width
    {
        get => _startWidth;
        set { _startWidth = _endWidth = value; SetMeshDirty(); }
    }

    public float StartWidth { get => _startWidth; set { _startWidth = value; SetMeshDirty(); } }
    public float EndWidth { get => _endWidth; set { _endWidth = value; SetMeshDirty(); } }

    /// <summary>Sets both ends' colour (straight alpha).</summary>
    public Color Color
    {
        get => _startColor;
        set { _startColor = _endColor = value; SetMeshDirty(); }
    }

    public Color StartColor { get => _startColor; set { _startColor = value; SetMeshDirty(); } }
    public Color EndColor { get => _endColor; set { _endColor = value; SetMeshDirty(); } }

    /// <summary>Points are world positions (true) or the node's local positions (false).</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set { _useWorldSpace = value; SetMeshDirty(); }
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; SetMeshDirty(); }
    }

    public override Texture? MainTexture => null;

    protected override bool MeshInWorldSpace => _useWorldSpace;

    protected override void PopulateMesh(MeshBuffer mesh)
    {
        int n = _count;
        if (n < 2)
        {
            return;
        }

        bool loop = _loop && n > 2;
        int stations = loop ? n + 1 : n;
        for (int s = 0; s < stations; s++)
        {
            int i = s % n;
            float t = stations > 1 ? (float)s / (stations - 1) : 0f;
            var p = _points[i];
            var prev = s > 0 ? _points[(s - 1) % n] : (loop ? _points[n - 1] : p);
            var next = s < stations - 1 ? _points[(s + 1) % n] : (loop ? _points[1 % n] : p);
            var dirIn = Direction(prev, p);
            var dirOut = Direction(p, next);
            if (dirIn == Vector2.Zero)
            {
                dirIn = dirOut;
            }

            if (dirOut == Vector2.Zero)
            {
                dirOut = dirIn;
            }

            var normal = Perpendicular(dirOut);
            var tangent = dirIn + dirOut;
            var miter = tangent.LengthSquared() > 1e-8f ? Perpendicular(Vector2.Normalize(tangent)) : normal;
            float cos = Vector2.Dot(miter, normal);
            float scale = cos > 1f / MiterLimit ? 1f / cos : MiterLimit;
            float half = (_startWidth + (_endWidth - _startWidth) * t) * 0.5f;
            var offset = miter * (half * scale);
            var c = Color.Lerp(_startColor, _endColor, t).ToColor32().Premultiplied();
            mesh.AddVertex(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z), new Vector2(t, 0), c);
            mesh.AddVertex(new Vector3(p.X - offset.X, p.Y - offset.Y, p.Z), new Vector2(t, 1), c);
            if (s > 0)
            {
                int b = (s - 1) * 2;
                mesh.AddQuad(b + 1, b + 3, b + 2, b);
            }
        }
    }

    private static Vector2 Direction(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector2.Zero;
    }

    private static Vector2 Perpendicular(Vector2 d) => new(-d.Y, d.X);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (LineRenderer)source;
        _points = s._points.AsSpan(0, s._count).ToArray();
        _count = s._count;
        _startWidth = s._startWidth;
        _endWidth = s._endWidth;
        _startColor = s._startColor;
        _endColor = s._endColor;
        _useWorldSpace = s._useWorldSpace;
        _loop = s._loop;
    }
}
