namespace Engine.Render;

/// <summary>
/// Everything a backend needs to draw one frame: camera passes in depth order, each a range of batches
/// already sorted and merged. The arrays are reused from frame to frame, so building a list of an
/// unchanged scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices = new Vertex[4096];
    private int[] _indices = new int[6144];
    private DrawBatch[] _batches = new DrawBatch[256];
    private CameraPass[] _passes = new CameraPass[8];

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public Vertex[] Vertices => _vertices;
    public int VertexCount { get; private set; }
    public int[] Indices => _indices;
    public int IndexCount { get; private set; }
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);
    public int BatchCount { get; private set; }
    public ReadOnlySpan<CameraPass> Passes => _passes.AsSpan(0, PassCount);
    public int PassCount { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        // Drop references so a destroyed texture is not kept alive by last frame's list.
        Array.Clear(_batches, 0, BatchCount);
        BatchCount = 0;
        PassCount = 0;
    }

    /// <summary>Reserves room for vertices and returns their span and the index of the first one.</summary>
    public Span<Vertex> AllocVertices(int count, out int baseVertex)
    {
        Grow(ref _vertices, VertexCount + count);
        baseVertex = VertexCount;
        VertexCount += count;
        return _vertices.AsSpan(baseVertex, count);
    }

    public Span<int> AllocIndices(int count, out int start)
    {
        Grow(ref _indices, IndexCount + count);
        start = IndexCount;
        IndexCount += count;
        return _indices.AsSpan(start, count);
    }

    public void AddBatch(in DrawBatch batch)
    {
        Grow(ref _batches, BatchCount + 1);
        _batches[BatchCount++] = batch;
    }

    /// <summary>The last batch, for merging a following draw into it.</summary>
    public ref DrawBatch LastBatch => ref _batches[BatchCount - 1];

    public void AddPass(in CameraPass pass)
    {
        Grow(ref _passes, PassCount + 1);
        _passes[PassCount++] = pass;
    }

    public ref CameraPass LastPass => ref _passes[PassCount - 1];

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length)
        {
            return;
        }

        int size = array.Length;
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref array, size);
    }
}
