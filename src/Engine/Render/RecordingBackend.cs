using System.Numerics;

namespace Engine.Render;

/// <summary>Keeps a copy of the last draw list it was given, so tests can read what would have been drawn.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<RecordedPass> _passes = new();

    public readonly record struct RecordedBatch(Texture Texture, Material Material, RectInt? Clip, int IndexCount, int VertexCount, int FirstIndex)
    {
        public ShapeMask? Mask { get; init; }
    }

    public readonly record struct RecordedPass(Matrix4x4 ViewProjection, RectInt Viewport, Color? ClearColor, IReadOnlyList<RecordedBatch> Batches);

    public IReadOnlyList<RecordedPass> Passes => _passes;
    public int FramesDrawn { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Vertex[] Vertices { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    /// <summary>All batches of every pass, in drawing order.</summary>
    public IEnumerable<RecordedBatch> Batches => _passes.SelectMany(p => p.Batches);

    /// <summary>Set to false to count frames without copying (allocation benchmarks).</summary>
    public bool CopyLists { get; set; } = true;

    public void Draw(DrawList list)
    {
        FramesDrawn++;
        if (!CopyLists)
        {
            return;
        }

        ScreenWidth = list.ScreenWidth;
        ScreenHeight = list.ScreenHeight;
        Vertices = list.Vertices.AsSpan(0, list.VertexCount).ToArray();
        Indices = list.Indices.AsSpan(0, list.IndexCount).ToArray();
        _passes.Clear();
        var batches = list.Batches;
        foreach (var pass in list.Passes)
        {
            var recorded = new List<RecordedBatch>(pass.BatchCount);
            for (int i = pass.FirstBatch; i < pass.FirstBatch + pass.BatchCount; i++)
            {
                var b = batches[i];
                recorded.Add(new RecordedBatch(b.Texture, b.Material, b.Clip, b.IndexCount, CountVertices(list, b), b.IndexStart) { Mask = b.Mask });
            }
            _passes.Add(new RecordedPass(pass.ViewProjection, pass.Viewport, pass.ClearColor, recorded));
        }
    }

    /// <summary>Distinct vertices the batch's indices reach.</summary>
    private static int CountVertices(DrawList list, in DrawBatch b)
    {
        var seen = new HashSet<int>();
        for (int i = b.IndexStart; i < b.IndexStart + b.IndexCount; i++)
        {
            seen.Add(list.Indices[i]);
        }

        return seen.Count;
    }
}
