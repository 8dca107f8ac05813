using System.Numerics;
using Engine.Diagnostics;
using Engine.Render;

namespace cs;

/// <summary>
/// Vertex and triangle lists the text layout fills, then copies into a graphic's mesh. Lists keep their capacity
/// across <see cref="Clear"/>, so a layout that fits what came before allocates nothing.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    public const int MaxVertexCount = 65000;

    public static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);
    public static readonly Vector3 s_DefaultNormal = new(0f, 0f, -1f);

    private readonly List<Vector3> m_Positions = [];
    private readonly List<Color32> m_Colors = [];
    private readonly List<Vector4> m_Uv0S = [];
    private readonly List<Vector4> m_Uv1S = [];
    private readonly List<Vector4> m_Uv2S = [];
    private readonly List<Vector4> m_Uv3S = [];
    private readonly List<Vector3> m_Normals = [];
    private readonly List<Vector4> m_Tangents = [];
    // Atlas page per vertex: a string may span pages, and the graphic's mesh switches texture by triangle.
    private readonly List<Texture?> m_Textures = [];
    private readonly Dictionary<int, List<int>> m_dictIndices = new();
    private Texture? m_currentTexture;

    public int currentVertCount => m_Positions.Count;

    public int currentIndexCount
    {
        get
        {
            int n = 0;
            foreach (var pair in m_dictIndices)
            {
                n += pair.Value.Count;
            }

            return n;
        }
    }

    /// <summary>Indices of one sub-mesh; empty when it has none.</summary>
    public IReadOnlyList<int> GetIndices(int a_nSubMeshIdx) =>
        m_dictIndices.TryGetValue(a_nSubMeshIdx, out var list) ? list : Array.Empty<int>();

    public void Clear()
    {
        m_Positions.Clear();
        m_Colors.Clear();
        m_Uv0S.Clear();
        m_Uv1S.Clear();
        m_Uv2S.Clear();
        m_Uv3S.Clear();
        m_Normals.Clear();
        m_Tangents.Clear();
        m_Textures.Clear();
        foreach (var pair in m_dictIndices)
        {
            pair.Value.Clear();
        }

        m_currentTexture = null;
    }

    /// <summary>Vertices added from now on sample <paramref name="texture"/> (null: the graphic's main texture).</summary>
    public void SetTexture(Texture? texture) => m_currentTexture = texture;

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = m_Positions[i];
        vertex.color = m_Colors[i];
        vertex.uv0 = m_Uv0S[i];
        vertex.uv1 = m_Uv1S[i];
        vertex.uv2 = m_Uv2S[i];
        vertex.uv3 = m_Uv3S[i];
        vertex.normal = m_Normals[i];
        vertex.tangent = m_Tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        m_Positions[i] = vertex.position;
        m_Colors[i] = vertex.color;
        m_Uv0S[i] = vertex.uv0;
        m_Uv1S[i] = vertex.uv1;
        m_Uv2S[i] = vertex.uv2;
        m_Uv3S[i] = vertex.uv3;
        m_Normals[i] = vertex.normal;
        m_Tangents[i] = vertex.tangent;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        m_Positions.Add(position);
        m_Colors.Add(color);
        m_Uv0S.Add(uv0);
        m_Uv1S.Add(uv1);
        m_Uv2S.Add(uv2);
        m_Uv3S.Add(uv3);
        m_Normals.Add(normal);
        m_Tangents.Add(tangent);
        m_Textures.Add(m_currentTexture);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, Vector4.Zero, Vector4.Zero, s_DefaultNormal, s_DefaultTangent);

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    public void AddTriangle(int idx0, int idx1, int idx2, int a_nSubMeshIdx = 0)
    {
        var list = IndicesOf(a_nSubMeshIdx);
        list.Add(idx0);
        list.Add(idx1);
        list.Add(idx2);
    }

    /// <summary>Four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] verts, int a_nSubMeshIdx = 0)
    {
        int start = currentVertCount;
        for (int i = 0; i < 4; i++)
        {
            AddVert(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2, a_nSubMeshIdx);
        AddTriangle(start + 2, start + 3, start, a_nSubMeshIdx);
    }

    /// <summary>Appends vertices and indices that count from the first of them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices, int a_nSubMeshIdx = 0)
    {
        int start = currentVertCount;
        for (int i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
        }

        var list = IndicesOf(a_nSubMeshIdx);
        for (int i = 0; i < indices.Count; i++)
        {
            list.Add(indices[i] + start);
        }
    }

    /// <summary>
    /// Replaces <paramref name="mesh"/>'s contents with this builder's. Sub-meshes go in ascending order; each
    /// triangle samples its first vertex's texture. At <see cref="MaxVertexCount"/> vertices or more the mesh
    /// is left empty and the refusal logged: the fill runs inside the canvas rebuild, and a throw there would
    /// stop every other graphic from rebuilding that frame.
    /// </summary>
    public bool FillMesh(Engine.UI.VertexHelper mesh)
    {
        mesh.Clear();
        int n = currentVertCount;
        if (n >= MaxVertexCount)
        {
            EngineLog.Error("Mesh can not have more than 65000 vertices");
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            var uv = m_Uv0S[i];
            mesh.AddVert(m_Positions[i], m_Colors[i], new Vector2(uv.X, uv.Y));
        }
        // Few sub-meshes ever exist (text uses 0): walk the keys in order without sorting a copy.
        int previous = int.MinValue;
        while (true)
        {
            int next = int.MaxValue;
            bool found = false;
            foreach (var pair in m_dictIndices)
            {
                if (pair.Key > previous && pair.Key <= next && pair.Value.Count > 0)
                {
                    next = pair.Key;
                    found = true;
                }
            }
            if (!found)
            {
                break;
            }

            var indices = m_dictIndices[next];
            for (int t = 0; t + 2 < indices.Count; t += 3)
            {
                mesh.SetTexture(m_Textures[indices[t]]);
                mesh.AddTriangle(indices[t], indices[t + 1], indices[t + 2]);
            }
            if (next == int.MaxValue)
            {
                break;
            }

            previous = next;
        }
        return true;
    }

    public void Dispose()
    {
        Clear();
        m_dictIndices.Clear();
    }

    private List<int> IndicesOf(int subMesh)
    {
        if (!m_dictIndices.TryGetValue(subMesh, out var list))
        {
            list = [];
            m_dictIndices.Add(subMesh, list);
        }
        return list;
    }
}
