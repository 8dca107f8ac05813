using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Render;

[Collection(EngineStateCollection.Name)]
public sealed class DrawListTests : IDisposable
{
    private readonly RecordingBackend _recording = new();
    private readonly HeadlessHost _host;
    private readonly Texture _texA = Texture.FromPixels(2, 2, Enumerable.Repeat(Color32.White, 4).ToArray());
    private readonly Texture _texB = Texture.FromPixels(2, 2, Enumerable.Repeat(new Color32(255, 0, 0), 4).ToArray());

    public DrawListTests()
    {
        _host = new HeadlessHost(400, 800, _recording);
        SortingLayers.Set("Background", "Default", "Foreground");
    }

    public void Dispose() => SortingLayers.Set("Default");

    private Camera AddCamera(string name = "Camera", float depth = 0, Vector3? position = null)
    {
        var node = new Node(name) { LocalPosition = position ?? new Vector3(0, 0, -10) };
        var cam = node.AddComponent<Camera>();
        cam.Depth = depth;
        // 40 units tall, 20 wide on the 400x800 screen: everything the tests place is in view.
        cam.OrthographicSize = 20;
        return cam;
    }

    private SpriteRenderer AddSprite(string name, Texture texture, string layer = "Default", int order = 0, float z = 0, Vector3? at = null)
    {
        var node = new Node(name) { LocalPosition = (at ?? Vector3.Zero) with { Z = z } };
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture, pixelsPerUnit: 2);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Renderer names in drawing order, read back from the recorded vertices of one pass.</summary>
    private List<string> DrawOrder(int pass, IReadOnlyList<SpriteRenderer> renderers)
    {
        // Each sprite is one quad; identify it by its world-space centre.
        var names = new List<string>();
        var p = _recording.Passes[pass];
        foreach (var b in p.Batches)
        {
            for (int i = b.FirstIndex; i < b.FirstIndex + b.IndexCount; i += 6)
            {
                var v0 = _recording.Vertices[_recording.Indices[i]].Position;
                var v2 = _recording.Vertices[_recording.Indices[i + 2]].Position;
                var centre = (v0 + v2) / 2;
                names.Add(renderers.Single(r => Vector3.Distance(r.Node.Position, centre) < 1e-3f).Node.Name);
            }
        }
        return names;
    }

    [Fact]
    public void Sorts_by_layer_then_order_then_distance_then_enable_order()
    {
        AddCamera();
        var all = new List<SpriteRenderer>
        {
            AddSprite("fg", _texA, "Foreground", order: -100, at: new Vector3(1, 0, 0)),
            AddSprite("bg", _texA, "Background", order: 100, at: new Vector3(2, 0, 0)),
            AddSprite("order2", _texA, order: 2, at: new Vector3(3, 0, 0)),
            AddSprite("near", _texA, order: 1, z: -1, at: new Vector3(4, 0, 0)),
            AddSprite("far", _texA, order: 1, z: 5, at: new Vector3(5, 0, 0)),
            AddSprite("tieFirst", _texA, order: 0, at: new Vector3(6, 0, 0)),
            AddSprite("tieSecond", _texA, order: 0, at: new Vector3(7, 0, 0)),
        };
        _host.RunFrame();

        Assert.Equal(["bg", "tieFirst", "tieSecond", "far", "near", "order2", "fg"], DrawOrder(0, all));
        // Same texture and material throughout: one batch.
        Assert.Single(_recording.Passes[0].Batches);
    }

    [Fact]
    public void Ties_keep_enable_order_even_after_re_enabling()
    {
        AddCamera();
        var a = AddSprite("a", _texA, at: new Vector3(1, 0, 0));
        var b = AddSprite("b", _texA, at: new Vector3(2, 0, 0));
        var c = AddSprite("c", _texA, at: new Vector3(3, 0, 0));
        a.Enabled = false;
        a.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["b", "c", "a"], DrawOrder(0, [a, b, c]));
    }

    [Fact]
    public void Merges_only_adjacent_draws_with_the_same_texture_material_and_clip()
    {
        AddCamera();
        var own = new Material(ShaderVariant.Normal);
        AddSprite("a1", _texA, order: 0);
        AddSprite("a2", _texA, order: 1);
        AddSprite("b", _texB, order: 2);       // different texture splits
        AddSprite("a3", _texA, order: 3);      // same as a1/a2 but not adjacent: its own batch
        AddSprite("m", _texA, order: 4).SharedMaterial = own;
        AddSprite("m2", _texA, order: 5).SharedMaterial = own;
        AddSprite("c1", _texA, order: 6).Clip = new RectInt(0, 0, 10, 10);
        AddSprite("c2", _texA, order: 7).Clip = new RectInt(0, 0, 10, 10);
        AddSprite("c3", _texA, order: 8).Clip = new RectInt(0, 0, 10, 11);
        _host.RunFrame();

        var batches = _recording.Passes[0].Batches;
        Assert.Equal([12, 6, 6, 12, 12, 6], batches.Select(b => b.IndexCount));
        Assert.Equal([_texA, _texB, _texA, _texA, _texA, _texA], batches.Select(b => b.Texture));
        Assert.Same(own, batches[3].Material);
        Assert.Equal(new RectInt(0, 0, 10, 11), batches[5].Clip);
        Assert.Equal([8, 4, 4, 8, 8, 4], batches.Select(b => b.VertexCount));
    }

    [Fact]
    public void A_material_instance_is_separate_from_the_shared_one()
    {
        AddCamera();
        var a = AddSprite("a", _texA, order: 0);
        var b = AddSprite("b", _texA, order: 1);
        Assert.Same(Material.Default, a.SharedMaterial);
        var instance = b.Material;
        Assert.NotSame(Material.Default, instance);
        Assert.Same(instance, b.Material);
        Assert.Same(instance, b.SharedMaterial);
        instance.SetFloat("_FillPhase", 1);
        Assert.False(Material.Default.HasProperty("_FillPhase"));
        _host.RunFrame();
        Assert.Equal(2, _recording.Passes[0].Batches.Count);

        b.SharedMaterial = Material.Default;
        Assert.False(b.HasMaterialInstance);
        _host.RunFrame();
        Assert.Single(_recording.Passes[0].Batches);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_viewports_and_masks()
    {
        var top = AddCamera("top", depth: 5);
        top.Viewport = new Rect(0, 0.5f, 1, 0.5f);
        top.ClearColor = null;
        top.CullingMask = 1 << 8;
        var main = AddCamera("main", depth: -1);
        var ui = AddSprite("ui", _texB);
        ui.Node.Layer = 8;
        AddSprite("world", _texA);
        var disabled = AddCamera("off", depth: 0);
        disabled.Enabled = false;
        _host.RunFrame();

        Assert.Equal(2, _recording.Passes.Count);
        var p0 = _recording.Passes[0];
        var p1 = _recording.Passes[1];
        Assert.Equal(new RectInt(0, 0, 400, 800), p0.Viewport);
        Assert.NotNull(p0.ClearColor);
        Assert.Equal(new RectInt(0, 400, 400, 400), p1.Viewport);
        Assert.Null(p1.ClearColor);
        Assert.Equal([_texB, _texA], p0.Batches.Select(b => b.Texture));   // main sees both layers (mask -1)
        Assert.Equal([_texB], p1.Batches.Select(b => b.Texture));           // top sees layer 8 only
    }

    [Theory]
    [InlineData(0f, 0f, 200f, 400f)]      // camera centre is the screen centre
    [InlineData(1.25f, 0f, 300f, 400f)]   // 5 units half-height on 800 px: 80 px per unit
    [InlineData(0f, -5f, 200f, 0f)]
    public void View_projection_maps_world_points_to_their_pixels(float x, float y, float px, float py)
    {
        var cam = AddCamera();
        cam.OrthographicSize = 5;
        _host.RunFrame();
        var vp = _recording.Passes[0].ViewProjection;
        var clip = Vector4.Transform(new Vector4(x, y, 0, 1), vp);
        var viewport = _recording.Passes[0].Viewport;
        float sx = viewport.X + (clip.X / clip.W + 1) / 2 * viewport.Width;
        float sy = viewport.Y + (clip.Y / clip.W + 1) / 2 * viewport.Height;
        Assert.Equal(px, sx, 2);
        Assert.Equal(py, sy, 2);
        var screen = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(px, screen.X, 2);
        Assert.Equal(py, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), back) < 1e-3f);
    }

    [Fact]
    public void A_camera_looking_down_at_the_ground_plane_sees_it_upright()
    {
        // Looking down -Y at the x–z plane: world +Z must show as screen up, +X as right.
        var cam = AddCamera(position: new Vector3(0, 10, 0));
        cam.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(ahead.Y > 400 && Math.Abs(ahead.X - 200) < 1e-3, ahead.ToString());
        Assert.True(right.X > 200 && Math.Abs(right.Y - 400) < 1e-3, right.ToString());
        Assert.Equal(10f, ahead.Z, 3);
    }

    [Fact]
    public void Moved_nodes_are_re_transformed_and_changed_sprites_rebuilt()
    {
        AddCamera();
        var r = AddSprite("s", _texA);   // 2x2 px at 2 px per unit: 1x1 unit around the centre
        _host.RunFrame();
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), _recording.Vertices[0].Position);

        r.Node.LocalPosition = new Vector3(3, 0, 0);
        _host.RunFrame();
        Assert.Equal(new Vector3(2.5f, -0.5f, 0), _recording.Vertices[0].Position);

        r.Node.LocalScale = new Vector3(2, 2, 1);
        r.FlipX = true;
        r.Color = new Color(1, 0, 0, 0.5f);
        _host.RunFrame();
        Assert.Equal(new Vector3(4f, -1f, 0), _recording.Vertices[0].Position);   // lower-left corner mirrored to the right
        Assert.Equal(new Color32(128, 0, 0, 128), _recording.Vertices[0].Color);    // premultiplied

        r.Node.SetActive(false);
        _host.RunFrame();
        Assert.Empty(_recording.Passes[0].Batches);
    }

    [Fact]
    public void A_turning_parent_moves_its_children_and_copies_draw_like_their_originals()
    {
        AddCamera();
        var parent = new Node("parent");
        var child = AddSprite("child", _texB, order: 3, at: new Vector3(2, 0, 0));
        child.Node.SetParent(parent, keepWorldPlacement: false);
        child.Color = new Color(1, 1, 1, 0.5f);
        _host.RunFrame();
        Assert.Equal(new Vector3(1.5f, -0.5f, 0), _recording.Vertices[0].Position);

        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _host.RunFrame();
        Assert.Equal(new Vector3(0.5f, 1.5f, 0), _recording.Vertices[0].Position, new Vec3Near());

        var copy = Node.Instantiate(parent);
        copy.LocalPosition = new Vector3(10, 0, 0);
        _host.RunFrame();
        var batch = Assert.Single(_recording.Passes[0].Batches);
        Assert.Equal(12, batch.IndexCount);
        Assert.Equal(new Vector3(10.5f, 1.5f, 0), _recording.Vertices[4].Position, new Vec3Near());
        var copied = copy.GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.Equal((3, _texB, 0.5f), (copied.SortingOrder, copied.MainTexture, copied.Color.A));
    }

    [Fact]
    public void Sprite_uvs_follow_the_rect_with_v_down_from_the_first_row()
    {
        var tex = new Texture(8, 4);
        var s = new Sprite(tex, new RectInt(2, 1, 4, 2), new Vector2(0, 0), 1);
        Assert.Equal(new Vector2(0.25f, 0.75f), s.UvMin);   // lower left of the rect: 1 px above the bottom row
        Assert.Equal(new Vector2(0.75f, 0.25f), s.UvMax);
        Assert.Equal(new Vector2(4, 2), s.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new RectInt(6, 0, 4, 2), Vector2.Zero));
    }

    [Fact]
    public void Line_renderer_builds_a_strip_of_the_given_width()
    {
        AddCamera();
        var node = new Node("line") { LocalPosition = new Vector3(5, 0, 0) };
        var line = node.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0)]);
        line.Width = 0.5f;
        line.Color = Color.Green;
        _host.RunFrame();

        var batch = Assert.Single(_recording.Passes[0].Batches);
        Assert.Same(Texture.White, batch.Texture);
        Assert.Equal(12, batch.IndexCount);                                    // two segments
        var v = _recording.Vertices;
        Assert.Equal(new Vector3(0, 0.25f, 0), v[0].Position);                 // world space: node position ignored
        Assert.Equal(new Vector3(0, -0.25f, 0), v[1].Position);
        Assert.Equal(new Vector3(1.75f, 0.25f, 0), v[2].Position, new Vec3Near());  // mitred corner
        Assert.Equal(new Vector3(2.25f, -0.25f, 0), v[3].Position, new Vec3Near());

        line.UseWorldSpace = false;
        _host.RunFrame();
        Assert.Equal(new Vector3(5, 0.25f, 0), _recording.Vertices[0].Position);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(10.4f, 0f, 0f, true)]      // half a unit wide: its left edge is still inside x = 10
    [InlineData(10.6f, 0f, 0f, false)]
    [InlineData(0f, -20.4f, 0f, true)]
    [InlineData(0f, -20.6f, 0f, false)]
    [InlineData(0f, 0f, -10.5f, false)]    // behind the camera's near plane
    [InlineData(0f, 0f, 995f, false)]      // past the far plane
    public void Renderers_outside_the_view_box_are_not_drawn(float x, float y, float z, bool drawn)
    {
        AddCamera();
        AddSprite("s", _texA, at: new Vector3(x, y, 0), z: z);
        _host.RunFrame();
        Assert.Equal(drawn ? 1 : 0, _recording.Passes[0].Batches.Count);
    }

    [Fact]
    public void A_turned_camera_culls_in_its_own_axes()
    {
        var cam = AddCamera();
        cam.OrthographicSize = 5;   // 5 wide, 10 tall when upright
        cam.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        AddSprite("s", _texA, at: new Vector3(0, 4, 0));   // along the camera's width axis now: outside 2.5
        _host.RunFrame();
        Assert.Empty(_recording.Passes[0].Batches);
        AddSprite("t", _texA, at: new Vector3(4, 0, 0));   // along its height axis: inside 5
        _host.RunFrame();
        Assert.Single(_recording.Passes[0].Batches);
    }

    [Fact]
    public void Unknown_sorting_layer_draws_as_default()
    {
        AddCamera();
        var all = new List<SpriteRenderer>
        {
            AddSprite("fg", _texA, "Foreground", at: new Vector3(1, 0, 0)),
            AddSprite("unknown", _texA, "NoSuchLayer", order: 5, at: new Vector3(2, 0, 0)),
            AddSprite("bg", _texA, "Background", at: new Vector3(3, 0, 0)),
        };
        _host.RunFrame();
        Assert.Equal(["bg", "unknown", "fg"], DrawOrder(0, all));
    }

    [Fact]
    public void A_static_scene_builds_its_list_without_allocating()
    {
        AddCamera();
        AddCamera("second", depth: 1).Viewport = new Rect(0, 0, 0.5f, 0.5f);
        for (int i = 0; i < 300; i++)
        {
            AddSprite("s" + i, i % 3 == 0 ? _texB : _texA, order: i % 7, at: new Vector3(i % 10, i / 10, 0));
        }

        var line = new Node("l").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)]);
        var renderer = new FrameRenderer();
        var list = new DrawList();
        for (int i = 0; i < 3; i++)
        {
            renderer.Render(_host.World, list);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            renderer.Render(_host.World, list);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(2, list.PassCount);
    }
}
