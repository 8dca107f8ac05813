using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Render;

/// <summary>Debug lines: drawn only in the debug view, by the cameras that see the default layer, as quads on the line.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class GizmoTests : IDisposable
{
    private readonly RecordingBackend _recording = new();
    private readonly HeadlessHost _host;

    private sealed class Outline(params (Vector3 From, Vector3 To)[] lines) : IGizmoSource
    {
        public int Calls { get; private set; }
        public Color Color { get; set; } = Color.Red;

        public void DrawGizmos()
        {
            Calls++;
            Gizmos.Color = Color;
            foreach (var (from, to) in lines)
            {
                Gizmos.DrawLine(from, to);
            }
        }
    }

    private sealed class Broken : IGizmoSource
    {
        public int Calls { get; private set; }

        public void DrawGizmos()
        {
            Calls++;
            throw new InvalidOperationException("broken outline");
        }
    }

    public GizmoTests()
    {
        _host = new HeadlessHost(400, 800, _recording);
        var node = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        node.AddComponent<Camera>().OrthographicSize = 20;
    }

    public void Dispose() => DebugView.Enabled = false;

    private GizmoRegistry Registry => _host.World.GetService<GizmoRegistry>();

    private IEnumerable<RecordingBackend.RecordedBatch> LineBatches(int pass = 0) =>
        _recording.Passes[pass].Batches.Where(b => ReferenceEquals(b.Material, Gizmos.Material));

    [Fact]
    public void Lines_are_drawn_only_while_the_debug_view_is_on()
    {
        var outline = new Outline((new Vector3(-5, 0, 0), new Vector3(5, 0, 0)), (new Vector3(0, -5, 0), new Vector3(0, 5, 0)));
        Registry.Add(outline);
        _host.RunFrame();
        Assert.Empty(LineBatches());
        Assert.Equal(0, outline.Calls);

        DebugView.Enabled = true;
        _host.RunFrame();
        var batch = Assert.Single(LineBatches());
        Assert.Equal(2 * 6, batch.IndexCount);
        Assert.Equal(1, outline.Calls);

        DebugView.Enabled = false;
        _host.RunFrame();
        Assert.Empty(LineBatches());
        Registry.Remove(outline);
    }

    [Fact]
    public void A_line_is_a_quad_two_pixels_wide_along_it_in_its_colour()
    {
        var outline = new Outline((new Vector3(-5, 2, 0), new Vector3(5, 2, 0))) { Color = new Color(0f, 1f, 0f, 0.5f) };
        Registry.Add(outline);
        DebugView.Enabled = true;
        _host.RunFrame();
        var batch = Assert.Single(LineBatches());
        Vertex[] quad = Enumerable.Range(0, 4).Select(i => _recording.Vertices[_recording.Indices[batch.FirstIndex] + i]).ToArray();
        // 40 units over 800 pixels: two pixels are 0.1 units, 0.05 either side of the line.
        Assert.All(quad, v => Assert.Equal(0.05f, MathF.Abs(v.Position.Y - 2f), 4));
        Assert.Equal(-5f, (quad[0].Position.X + quad[1].Position.X) / 2, 4);
        Assert.Equal(5f, (quad[2].Position.X + quad[3].Position.X) / 2, 4);
        Assert.All(quad, v => Assert.Equal(new Color32(0, 128, 0, 128), v.Color));
        Assert.Same(Texture.White, batch.Texture);
        Registry.Remove(outline);
    }

    [Fact]
    public void Only_cameras_that_see_the_default_layer_draw_the_lines()
    {
        var ui = new Node("UiCamera") { LocalPosition = new Vector3(0, 0, -10) };
        var uiCamera = ui.AddComponent<Camera>();
        uiCamera.Depth = 10;
        uiCamera.CullingMask = 1 << 5;
        var outline = new Outline((Vector3.Zero, Vector3.One));
        Registry.Add(outline);
        DebugView.Enabled = true;
        _host.RunFrame();
        Assert.Single(LineBatches(0));
        Assert.Empty(LineBatches(1));
        // Collected once per frame, whatever the number of cameras.
        Assert.Equal(1, outline.Calls);
        Registry.Remove(outline);
        EngineObject.Destroy(ui);
    }

    [Fact]
    public void Lines_outside_a_source_and_degenerate_lines_draw_nothing()
    {
        Gizmos.DrawLine(Vector3.Zero, Vector3.One);
        var outline = new Outline((Vector3.One, Vector3.One));
        Registry.Add(outline);
        DebugView.Enabled = true;
        _host.RunFrame();
        Assert.Empty(LineBatches());
        Registry.Remove(outline);
    }

    [Fact]
    public void A_source_that_throws_is_left_out_and_the_others_still_draw()
    {
        var broken = new Broken();
        var outline = new Outline((Vector3.Zero, Vector3.UnitX));
        Registry.Add(broken);
        Registry.Add(outline);
        DebugView.Enabled = true;
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(1, broken.Calls);
        Assert.Equal(2, outline.Calls);
        Assert.Single(LineBatches());
        // Added again, it is asked again.
        Registry.Add(broken);
        _host.RunFrame();
        Assert.Equal(2, broken.Calls);
        Registry.Remove(broken);
        Registry.Remove(outline);
    }

    [Fact]
    public void A_frame_with_the_debug_view_on_allocates_nothing()
    {
        var outline = new Outline((Vector3.Zero, Vector3.UnitX), (Vector3.Zero, Vector3.UnitY));
        Registry.Add(outline);
        DebugView.Enabled = true;
        _recording.CopyLists = false;
        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            _host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Registry.Remove(outline);
    }
}
