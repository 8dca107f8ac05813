using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Builds the frame's draw list from a world: one pass per enabled camera in depth order, each with the renderers
/// its culling mask lets through and whose world bounds reach into its view box, sorted, and merged into batches wherever neighbours share texture, material and
/// clip. Merging never reorders: two compatible renderers with a different one between them stay two batches.
/// Reuses its buffers, so a frame of an unchanged scene allocates nothing.
/// </summary>
public sealed class FrameRenderer
{
    // Cached: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<DrawItem> s_itemComparison = CompareItems;
    private static readonly Comparison<Camera> s_cameraComparison = CompareCameras;

    private const float GizmoPixelWidth = 2f;

    private DrawItem[] _items = new DrawItem[256];
    private Camera[] _cameras = new Camera[8];

    private struct DrawItem
    {
        public int Layer;
        public int Order;
        public float Distance;
        public long Sequence;
        public Renderer Renderer;
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.Layer != b.Layer)
        {
            return a.Layer < b.Layer ? -1 : 1;
        }

        if (a.Order != b.Order)
        {
            return a.Order < b.Order ? -1 : 1;
        }
        // Farther first, so nearer things draw over them.
        if (a.Distance != b.Distance)
        {
            return a.Distance > b.Distance ? -1 : 1;
        }

        return a.Sequence.CompareTo(b.Sequence);
    }

    private static int CompareCameras(Camera a, Camera b)
    {
        if (a.Depth != b.Depth)
        {
            return a.Depth < b.Depth ? -1 : 1;
        }

        return a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int LastRendererCount { get; private set; }

    public void Render(World world, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        int screenWidth = Screen.Width, screenHeight = Screen.Height;
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        LastRendererCount = 0;

        var registry = world.GetService<RenderRegistry>();
        // Layers (the UI: layout and mesh rebuild) are brought up to date before drawing; what they draw joins each
        // camera's pass after its renderers, and their overlays come last.
        int layerCount = registry.LayerCount;
        for (int i = 0; i < layerCount; i++)
        {
            registry.GetLayer(i).Update(screenWidth, screenHeight);
        }
        int cameraCount = registry.CameraCount;
        if (_cameras.Length < cameraCount)
        {
            _cameras = new Camera[Math.Max(cameraCount, _cameras.Length * 2)];
        }

        for (int i = 0; i < cameraCount; i++)
        {
            _cameras[i] = registry.GetCamera(i);
        }

        _cameras.AsSpan(0, cameraCount).Sort(s_cameraComparison);
        var gizmoSources = DebugView.Enabled ? world.GetService<GizmoRegistry>() : null;
        bool gizmos = gizmoSources is { Count: > 0 };
        if (gizmos)
        {
            gizmoSources!.Collect();
        }

        for (int c = 0; c < cameraCount; c++)
        {
            var camera = _cameras[c];
            var rect = camera.GetPixelRect(screenWidth, screenHeight);
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                continue;
            }

            var viewProjection = camera.GetViewProjection((float)rect.Width / rect.Height);
            list.AddPass(new CameraPass
            {
                ViewProjection = viewProjection,
                Viewport = rect,
                ClearColor = camera.ClearColor,
                FirstBatch = list.BatchCount,
            });
            int count = CollectVisible(registry, camera, (float)rect.Width / rect.Height);
            _items.AsSpan(0, count).Sort(s_itemComparison);
            for (int i = 0; i < count; i++)
            {
                Emit(list, _items[i].Renderer);
            }

            // Over the world, under the camera's own UI; only cameras that see the default layer show the debug lines.
            if (gizmos && (camera.CullingMask & 1) != 0)
            {
                EmitGizmos(list, camera, rect);
            }

            for (int i = 0; i < layerCount; i++)
            {
                registry.GetLayer(i).EmitForCamera(list, camera);
            }
            list.LastPass.BatchCount = list.BatchCount - list.LastPass.FirstBatch;
            LastRendererCount += count;
        }
        for (int i = 0; i < layerCount; i++)
        {
            registry.GetLayer(i).EmitOverlay(list, screenWidth, screenHeight);
        }
        Array.Clear(_cameras, 0, cameraCount);
        // Keep no renderer alive through the sort buffer.
        Array.Clear(_items);
        // Glyphs rasterised this frame reach the GPU in one upload per atlas page.
        DeferredTextureChanges.ApplyAll();
    }

    /// <summary>Renderers on the camera's layers whose bounds reach into its view box.</summary>
    private int CollectVisible(RenderRegistry registry, Camera camera, float aspect)
    {
        int mask = camera.CullingMask;
        var cameraNode = camera.Node;
        var origin = cameraNode.Position;
        var rotation = cameraNode.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var absRight = Vector3.Abs(right);
        var absUp = Vector3.Abs(up);
        var absForward = Vector3.Abs(forward);
        float halfHeight = MathF.Abs(camera.OrthographicSize);
        float halfWidth = halfHeight * aspect;
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        int n = registry.RendererCount;
        if (_items.Length < n)
        {
            _items = new DrawItem[Math.Max(n, _items.Length * 2)];
        }

        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var r = registry.GetRenderer(i);
            var node = r.Node;
            if ((mask & (1 << node.Layer)) == 0)
            {
                continue;
            }

            r.PrepareWorldMesh(out _, out var indices);
            if (indices.Length == 0)
            {
                continue;
            }
            // The box's reach along each view axis is its extents projected onto that axis.
            var offset = r.BoundsCenter - origin;
            var extents = r.BoundsExtents;
            if (MathF.Abs(Vector3.Dot(offset, right)) - Vector3.Dot(extents, absRight) > halfWidth
                || MathF.Abs(Vector3.Dot(offset, up)) - Vector3.Dot(extents, absUp) > halfHeight)
            {
                continue;
            }

            float depth = Vector3.Dot(offset, forward), reach = Vector3.Dot(extents, absForward);
            if (depth + reach < near || depth - reach > far)
            {
                continue;
            }

            float distance = Vector3.Dot(node.Position - origin, forward);
            _items[count++] = new DrawItem
            {
                Layer = r.SortingLayerIndex,
                Order = r.SortingOrder,
                // A NaN would make the order inconsistent and the sort unpredictable.
                Distance = float.IsNaN(distance) ? 0f : distance,
                Sequence = r.Sequence,
                Renderer = r,
            };
        }
        return count;
    }

    /// <summary>The debug lines as quads two pixels wide, facing the camera, in one batch.</summary>
    private static void EmitGizmos(DrawList list, Camera camera, RectInt rect)
    {
        ReadOnlySpan<Gizmos.GizmoLine> lines = Gizmos.Lines;
        if (lines.Length == 0)
        {
            return;
        }

        float halfWidth = GizmoPixelWidth * 0.5f * 2f * MathF.Abs(camera.OrthographicSize) / rect.Height;
        var forward = camera.Forward;
        int quads = 0;
        var vertices = list.AllocVertices(lines.Length * 4, out int baseVertex);
        foreach (var line in lines)
        {
            var side = Vector3.Cross(line.To - line.From, forward);
            float length = side.Length();
            if (length < 1e-6f || !float.IsFinite(length))
            {
                continue;
            }

            side *= halfWidth / length;
            int v = quads * 4;
            vertices[v] = new Vertex(line.From - side, new Vector2(0.5f, 0.5f), line.Color);
            vertices[v + 1] = new Vertex(line.From + side, new Vector2(0.5f, 0.5f), line.Color);
            vertices[v + 2] = new Vertex(line.To + side, new Vector2(0.5f, 0.5f), line.Color);
            vertices[v + 3] = new Vertex(line.To - side, new Vector2(0.5f, 0.5f), line.Color);
            quads++;
        }

        if (quads == 0)
        {
            return;
        }

        var indices = list.AllocIndices(quads * 6, out int start);
        for (int q = 0; q < quads; q++)
        {
            int b = baseVertex + q * 4, i = q * 6;
            indices[i] = b;
            indices[i + 1] = b + 1;
            indices[i + 2] = b + 2;
            indices[i + 3] = b;
            indices[i + 4] = b + 2;
            indices[i + 5] = b + 3;
        }
        list.AddBatch(new DrawBatch { Texture = Texture.White, Material = Gizmos.Material, IndexStart = start, IndexCount = quads * 6 });
    }

    private static void Emit(DrawList list, Renderer renderer)
    {
        renderer.PrepareWorldMesh(out var vertices, out var indices);
        if (indices.Length == 0 || vertices.Length == 0)
        {
            return;
        }

        int sections = renderer.SectionCount;
        var clip = renderer.Clip;
        var texture = renderer.MainTexture ?? Texture.White;
        if (sections == 0 && !texture.IsAlive)
        {
            return;
        }

        var dst = list.AllocVertices(vertices.Length, out int baseVertex);
        vertices.CopyTo(dst);
        if (sections == 0)
        {
            AddIndices(list, indices, baseVertex, texture, renderer.SharedMaterial, clip);
            return;
        }
        for (int i = 0; i < sections; i++)
        {
            var section = renderer.GetSection(i);
            if (section.IndexCount <= 0 || section.IndexStart < 0 || section.IndexStart + section.IndexCount > indices.Length)
            {
                continue;
            }

            AddIndices(list, indices.Slice(section.IndexStart, section.IndexCount), baseVertex,
                section.Texture ?? Texture.White, section.Material, clip);
        }
    }

    private static void AddIndices(DrawList list, ReadOnlySpan<int> indices, int baseVertex, Texture texture, Material material, RectInt? clip)
    {
        if (!texture.IsAlive)
        {
            return;
        }

        var idx = list.AllocIndices(indices.Length, out int start);
        for (int i = 0; i < indices.Length; i++)
        {
            idx[i] = indices[i] + baseVertex;
        }

        // Merge with the previous batch of this pass when nothing would change between the two draws.
        if (list.BatchCount > list.LastPass.FirstBatch)
        {
            ref var last = ref list.LastBatch;
            if (ReferenceEquals(last.Texture, texture) && last.Material.Id == material.Id && last.Clip == clip && last.Mask is null
                && last.IndexStart + last.IndexCount == start)
            {
                last.IndexCount += indices.Length;
                return;
            }
        }
        list.AddBatch(new DrawBatch { Texture = texture, Material = material, IndexStart = start, IndexCount = indices.Length, Clip = clip });
    }
}
