using System.Numerics;

namespace Engine.Render;

/// <summary>A growable vertex and index list a renderer fills with its mesh. Reused, so refilling does not allocate.</summary>
public sealed class MeshBuffer
{
    private Vertex[] _vertices = new Vertex[4];
    private int[] _indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    internal Vertex[] VertexArray => _vertices;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index. <paramref name="color"/> must be premultiplied.</summary>
    public int AddVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[VertexCount] = new Vertex(position, uv, color);
        return VertexCount++;
    }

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

    /// <summary>Two triangles over four vertices given counter-clockwise from the lower left.</summary>
    public void AddQuad(int v0, int v1, int v2, int v3)
    {
        AddTriangle(v0, v1, v2);
        AddTriangle(v0, v2, v3);
    }
}
