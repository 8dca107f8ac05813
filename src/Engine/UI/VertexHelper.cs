using System.Numerics;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The mesh builder a graphic fills: vertices, triangles, and the texture each run of triangles samples
/// (text may span several atlas pages). One per graphic, reused, so refilling it allocates nothing once it has
/// grown to the graphic's size.
/// </summary>
public sealed class VertexHelper
{
    private UiVertex[] _vertices = new UiVertex[4];
    private int[] _indices = new int[6];
    private Segment[] _segments = new Segment[1];
    private UiVertex[] _scratchVertices = [];
    private int[] _scratchIndices = [];
    private Segment[] _scratchSegments = [];
    private Texture? _texture;

    private int _segmentStart;

    /// <summary>A run of indices drawn with one texture (null: the graphic's main texture).</summary>
    public readonly record struct Segment(Texture? Texture, int IndexStart, int IndexCount);

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int SegmentCount { get; private set; }

    public Span<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<Segment> Segments
    {
        get
        {
            CloseSegment();
            return _segments.AsSpan(0, SegmentCount);
        }
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        SegmentCount = 0;
        _segmentStart = 0;
        _texture = null;
    }

    /// <summary>Triangles added from now on sample <paramref name="texture"/> (null: the graphic's main texture).</summary>
    public void SetTexture(Texture? texture)
    {
        if (ReferenceEquals(texture, _texture))
        {
            return;
        }

        CloseSegment();
        _texture = texture;
    }

    public int AddVert(Vector3 position, Color32 color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[VertexCount] = new UiVertex(position, color, uv);
        return VertexCount++;
    }

    public int AddVert(Vector2 position, Color32 color, Vector2 uv) => AddVert(new Vector3(position, 0f), color, uv);

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + 3));
        }

        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with the uv corners given.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int v = AddVert(min, color, uvMin);
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(max, color, uvMax);
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(v, v + 1, v + 2);
        AddTriangle(v + 2, v + 3, v);
    }

    /// <summary>
    /// Puts copies of the current mesh behind it, one per offset, coloured <paramref name="color"/>: what shadows and
    /// outlines draw. With <paramref name="useSourceAlpha"/> each copy's alpha is multiplied by the source vertex's
    /// alpha, so a fading label fades its shadow too.
    /// </summary>
    public void AddCopiesBehind(ReadOnlySpan<Vector2> offsets, Color32 color, bool useSourceAlpha)
    {
        CloseSegment();
        int n = VertexCount, m = IndexCount, s = SegmentCount, k = offsets.Length;
        if (k == 0 || n == 0)
        {
            return;
        }

        Ensure(ref _scratchVertices, n);
        Ensure(ref _scratchIndices, m);
        Ensure(ref _scratchSegments, s);
        _vertices.AsSpan(0, n).CopyTo(_scratchVertices);
        _indices.AsSpan(0, m).CopyTo(_scratchIndices);
        _segments.AsSpan(0, s).CopyTo(_scratchSegments);

        int copies = k + 1;
        Ensure(ref _vertices, n * copies);
        Ensure(ref _indices, m * copies);
        Ensure(ref _segments, s * copies);
        for (int c = 0; c < copies; c++)
        {
            bool original = c == k;
            var shift = original ? Vector3.Zero : new Vector3(offsets[c], 0f);
            int vb = c * n, ib = c * m, sb = c * s;
            for (int i = 0; i < n; i++)
            {
                var src = _scratchVertices[i];
                if (!original)
                {
                    var col = useSourceAlpha ? new Color32(color.R, color.G, color.B, (byte)((color.A * src.Color.A + 127) / 255)) : color;
                    src = new UiVertex(src.Position + shift, col, src.Uv);
                }
                _vertices[vb + i] = src;
            }
            for (int i = 0; i < m; i++)
            {
                _indices[ib + i] = _scratchIndices[i] + vb;
            }

            for (int i = 0; i < s; i++)
            {
                _segments[sb + i] = _scratchSegments[i] with { IndexStart = _scratchSegments[i].IndexStart + ib };
            }
        }
        VertexCount = n * copies;
        IndexCount = m * copies;
        SegmentCount = s * copies;
        _segmentStart = IndexCount;
    }

    private void CloseSegment()
    {
        if (IndexCount == _segmentStart)
        {
            return;
        }
        // Extend the last segment when the texture did not change in between.
        if (SegmentCount > 0 && ReferenceEquals(_segments[SegmentCount - 1].Texture, _texture)
            && _segments[SegmentCount - 1].IndexStart + _segments[SegmentCount - 1].IndexCount == _segmentStart)
        {
            ref var last = ref _segments[SegmentCount - 1];
            last = last with { IndexCount = last.IndexCount + IndexCount - _segmentStart };
        }
        else
        {
            Ensure(ref _segments, SegmentCount + 1);
            _segments[SegmentCount++] = new Segment(_texture, _segmentStart, IndexCount - _segmentStart);
        }
        _segmentStart = IndexCount;
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
