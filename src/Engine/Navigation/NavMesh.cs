using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Navigation;

/// <summary>
/// Walkable ground as convex polygons on a plane that meet at shared edges. Paths search the polygons with A*
/// (between polygon centres, straight-line estimate) and are then pulled tight through the shared edges (the
/// funnel), so corners lie only where the path must bend round the mesh's border.
/// <para>
/// File form (*.navmesh.json): <c>{"plane": "xz"|"xy", "height": 0, "vertices": [[x, y], ...], "polygons": [[0, 1, 2], ...]}</c>;
/// 2D coordinates are (x, z) or (x, y) of the plane, "height" the third coordinate of returned points.
/// Queries reuse the mesh's buffers: one thread at a time.
/// </para>
/// </summary>
public sealed class NavMesh
{
    private readonly Vector2[] _vertices;
    private readonly int[][] _polygons;
    private readonly int[][] _neighbors;   // per polygon edge i (vertex i to i+1): the polygon across, or -1
    private readonly Vector2[] _centres;

    // Search buffers.
    private readonly float[] _cost;
    private readonly int[] _from;
    private readonly int[] _visit;
    private int _visitStamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = [];
    private readonly List<(Vector2 Left, Vector2 Right)> _portals = [];
    private readonly List<Vector3> _corners = [];

    public NavMesh(IReadOnlyList<Vector2> vertices, IReadOnlyList<int[]> polygons, NavMeshPlane plane = NavMeshPlane.XZ, float height = 0f)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        _vertices = vertices.ToArray();
        Plane = plane;
        Height = height;
        _polygons = new int[polygons.Count][];
        _centres = new Vector2[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            var poly = polygons[p].ToArray();
            if (poly.Length < 3)
            {
                throw new ArgumentException($"polygon {p} has fewer than three vertices");
            }

            foreach (int v in poly)
            {
                if (v < 0 || v >= _vertices.Length)
                {
                    throw new ArgumentException($"polygon {p} names vertex {v} of {_vertices.Length}");
                }
            }

            if (SignedArea(poly) < 0)
            {
                Array.Reverse(poly);
            }

            for (int i = 0; i < poly.Length; i++)
            {
                var a = _vertices[poly[i]];
                var b = _vertices[poly[(i + 1) % poly.Length]];
                var c = _vertices[poly[(i + 2) % poly.Length]];
                if (Cross(b - a, c - b) < -1e-5f)
                {
                    throw new ArgumentException($"polygon {p} is not convex");
                }
            }
            _polygons[p] = poly;
            var centre = Vector2.Zero;
            foreach (int v in poly)
            {
                centre += _vertices[v];
            }

            _centres[p] = centre / poly.Length;
        }

        _neighbors = new int[_polygons.Length][];
        var edges = new Dictionary<(int, int), (int Polygon, int Edge)>();
        for (int p = 0; p < _polygons.Length; p++)
        {
            var poly = _polygons[p];
            _neighbors[p] = new int[poly.Length];
            Array.Fill(_neighbors[p], -1);
            for (int i = 0; i < poly.Length; i++)
            {
                int a = poly[i], b = poly[(i + 1) % poly.Length];
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (edges.Remove(key, out var other))
                {
                    _neighbors[p][i] = other.Polygon;
                    _neighbors[other.Polygon][other.Edge] = p;
                }
                else
                {
                    edges[key] = (p, i);
                }
            }
        }
        _cost = new float[_polygons.Length];
        _from = new int[_polygons.Length];
        _visit = new int[_polygons.Length];
    }

    public NavMeshPlane Plane { get; }
    public float Height { get; }
    public int PolygonCount => _polygons.Length;
    public ReadOnlySpan<Vector2> Vertices => _vertices;
    public ReadOnlySpan<int> GetPolygon(int index) => _polygons[index];

    /// <summary>
    /// A mesh of square cells from a map: one string per row, top row first, '#' blocked and anything else
    /// walkable; row r, column c covers [c, c+1) × [rows−r−1, rows−r) cells from <paramref name="origin"/>.
    /// </summary>
    public static NavMesh FromGrid(IReadOnlyList<string> rows, float cellSize, Vector2 origin = default, NavMeshPlane plane = NavMeshPlane.XZ, float height = 0f)
    {
        var vertices = new List<Vector2>();
        var index = new Dictionary<(int, int), int>();
        var polygons = new List<int[]>();
        int Vertex(int x, int y)
        {
            if (!index.TryGetValue((x, y), out int i))
            {
                i = vertices.Count;
                index[(x, y)] = i;
                vertices.Add(origin + new Vector2(x, y) * cellSize);
            }
            return i;
        }
        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows.Count - 1 - r;
            for (int c = 0; c < rows[r].Length; c++)
            {
                if (rows[r][c] == '#')
                {
                    continue;
                }

                polygons.Add([Vertex(c, y), Vertex(c + 1, y), Vertex(c + 1, y + 1), Vertex(c, y + 1)]);
            }
        }
        return new NavMesh(vertices, polygons, plane, height);
    }

    /// <summary>Throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static NavMesh Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var plane = root.TryGetProperty("plane", out var p) && p.GetString() == "xy" ? NavMeshPlane.XY : NavMeshPlane.XZ;
            float height = root.TryGetProperty("height", out var h) ? h.GetSingle() : 0f;
            var vertices = root.GetProperty("vertices").EnumerateArray().Select(v => new Vector2(v[0].GetSingle(), v[1].GetSingle())).ToList();
            var polygons = root.GetProperty("polygons").EnumerateArray().Select(a => a.EnumerateArray().Select(i => i.GetInt32()).ToArray()).ToList();
            return new NavMesh(vertices, polygons, plane, height);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException("bad navigation mesh: " + ex.Message, ex);
        }
    }

    /// <summary>The active mesh of the current world, for code that asks "the navigation system".</summary>
    public static NavMesh? Active
    {
        get => World.Current.GetService<NavMeshRegistry>().Active;
        set => World.Current.GetService<NavMeshRegistry>().Active = value;
    }

    /// <summary>A path over the current world's active mesh; false when there is none or no path.</summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, NavPath path) =>
        Active is { } mesh ? mesh.FindPath(start, end, path) : Fail(path);

    private static bool Fail(NavPath path)
    {
        path.Clear();
        return false;
    }

    public Vector2 ToPlane(Vector3 p) => Plane == NavMeshPlane.XZ ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
    public Vector3 FromPlane(Vector2 p) => Plane == NavMeshPlane.XZ ? new Vector3(p.X, Height, p.Y) : new Vector3(p.X, p.Y, Height);

    /// <summary>The polygon containing the point (edges included), or -1.</summary>
    public int FindPolygon(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return -1;
        }

        for (int p = 0; p < _polygons.Length; p++)
        {
            if (Contains(p, point))
            {
                return p;
            }
        }

        return -1;
    }

    private bool Contains(int polygon, Vector2 point)
    {
        var poly = _polygons[polygon];
        for (int i = 0; i < poly.Length; i++)
        {
            var a = _vertices[poly[i]];
            var b = _vertices[poly[(i + 1) % poly.Length]];
            if (Cross(b - a, point - a) < -1e-5f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The nearest point of the mesh to <paramref name="point"/> and its polygon; false when the mesh is empty or it is farther than <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest, float maxDistance = float.PositiveInfinity)
    {
        bool ok = Nearest(ToPlane(point), out var at, out _, maxDistance);
        nearest = ok ? FromPlane(at) : point;
        return ok;
    }

    private bool Nearest(Vector2 point, out Vector2 nearest, out int polygon, float maxDistance)
    {
        // NaN passes every "outside this edge?" test, so it would land inside the first polygon.
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            nearest = point;
            polygon = -1;
            return false;
        }
        polygon = FindPolygon(point);
        if (polygon >= 0)
        {
            nearest = point;
            return true;
        }
        float best = float.PositiveInfinity;
        nearest = point;
        for (int p = 0; p < _polygons.Length; p++)
        {
            var poly = _polygons[p];
            for (int i = 0; i < poly.Length; i++)
            {
                var q = ClosestOnSegment(_vertices[poly[i]], _vertices[poly[(i + 1) % poly.Length]], point);
                float d = Vector2.DistanceSquared(q, point);
                if (d < best)
                {
                    best = d;
                    nearest = q;
                    polygon = p;
                }
            }
        }
        return polygon >= 0 && MathF.Sqrt(best) <= maxDistance;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the corners from <paramref name="start"/> to <paramref name="end"/>, both
    /// first moved onto the mesh when off it (by at most <paramref name="maxSnap"/>). False, with the path
    /// cleared, when either is too far off or no walkable route joins them.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 end, NavPath path, float maxSnap = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Nearest(ToPlane(start), out var from, out int startPoly, maxSnap) || !Nearest(ToPlane(end), out var to, out int endPoly, maxSnap)
            || !Search(startPoly, endPoly, from, to))
        {
            path.Clear();
            return false;
        }
        BuildPortals(from, to);
        Funnel();
        path.Set(_corners);
        return true;
    }

    private bool Search(int start, int goal, Vector2 from, Vector2 to)
    {
        _visitStamp++;
        _open.Clear();
        _corridor.Clear();
        _cost[start] = 0;
        _from[start] = -1;
        _visit[start] = _visitStamp;
        _open.Enqueue(start, Vector2.Distance(from, to));
        while (_open.TryDequeue(out int current, out _))
        {
            if (current == goal)
            {
                for (int p = goal; p >= 0; p = _from[p])
                {
                    _corridor.Add(p);
                }

                _corridor.Reverse();
                return true;
            }
            var here = current == start ? from : _centres[current];
            var neighbors = _neighbors[current];
            for (int e = 0; e < neighbors.Length; e++)
            {
                int next = neighbors[e];
                if (next < 0)
                {
                    continue;
                }

                var there = next == goal ? to : _centres[next];
                float cost = _cost[current] + Vector2.Distance(here, there);
                if (_visit[next] == _visitStamp && cost >= _cost[next])
                {
                    continue;
                }

                _visit[next] = _visitStamp;
                _cost[next] = cost;
                _from[next] = current;
                _open.Enqueue(next, cost + Vector2.Distance(there, to));
            }
        }
        return false;
    }

    private void BuildPortals(Vector2 from, Vector2 to)
    {
        _portals.Clear();
        _portals.Add((from, from));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int p = _corridor[i], q = _corridor[i + 1];
            var poly = _polygons[p];
            int e = Array.IndexOf(_neighbors[p], q);
            // Counter-clockwise polygon: leaving through edge (v_e, v_e+1), v_e is on the right.
            var right = _vertices[poly[e]];
            var left = _vertices[poly[(e + 1) % poly.Length]];
            _portals.Add((left, right));
        }
        _portals.Add((to, to));
    }

    private void Funnel()
    {
        _corners.Clear();
        var apex = _portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        AddCorner(apex);
        for (int i = 1; i < _portals.Count; i++)
        {
            var (newLeft, newRight) = _portals[i];
            // Right side: tighten when the new point lies left of (inside) the current right edge.
            if (Cross(right - apex, newRight - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, newRight - apex) < 0f)
                {
                    right = newRight;
                    rightIndex = i;
                }
                else
                {
                    // It crossed the left side: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, newLeft - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, newLeft - apex) > 0f)
                {
                    left = newLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(_portals[^1].Left);
    }

    private void AddCorner(Vector2 p)
    {
        var c = FromPlane(p);
        if (_corners.Count == 0 || _corners[^1] != c)
        {
            _corners.Add(c);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private float SignedArea(int[] poly)
    {
        float area = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            area += Cross(_vertices[poly[i]], _vertices[poly[(i + 1) % poly.Length]]);
        }

        return area / 2;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len <= 0)
        {
            return a;
        }

        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }
}
