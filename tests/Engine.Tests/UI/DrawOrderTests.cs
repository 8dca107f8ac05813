using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class DrawOrderTests
{
    private readonly UiRig _rig = new(400, 800);
    private readonly Texture _a = UiRig.Solid(new Color32(255, 0, 0));
    private readonly Texture _b = UiRig.Solid(new Color32(0, 255, 0));

    private IReadOnlyList<RecordingBackend.RecordedBatch> Batches => _rig.Recording.Passes[^1].Batches;

    /// <summary>Images in drawing order, told apart by the centre of each quad.</summary>
    private List<string> Order(params Image[] images)
    {
        var names = new List<string>();
        foreach (var b in Batches)
        {
            for (int i = b.FirstIndex; i < b.FirstIndex + b.IndexCount; i += 6)
            {
                var p0 = _rig.Recording.Vertices[_rig.Recording.Indices[i]].Position;
                var p2 = _rig.Recording.Vertices[_rig.Recording.Indices[i + 2]].Position;
                var centre = (p0 + p2) / 2;
                names.Add(images.Single(im => Vector3.Distance(im.Node.Position, centre) < 0.01f).Node.Name);
            }
        }
        return names;
    }

    [Fact]
    public void Hierarchy_order_and_batching_without_reordering()
    {
        var a1 = _rig.AddImage("a1", null, new(0, 0), new(10, 10), _a);
        var a2 = _rig.AddImage("a2", null, new(20, 0), new(30, 10), _a);
        var b1 = _rig.AddImage("b1", null, new(40, 0), new(50, 10), _b);
        var a3 = _rig.AddImage("a3", null, new(60, 0), new(70, 10), _a);
        _rig.Frame();
        Assert.Single(_rig.Recording.Passes); // no camera: only the overlay pass
        Assert.Equal(["a1", "a2", "b1", "a3"], Order(a1, a2, b1, a3));
        Assert.Equal(3, Batches.Count); // a1+a2, b1, a3: the later 'a' is not pulled forward
        Assert.Equal(12, Batches[0].IndexCount);

        b1.Node.SiblingIndex = 0;
        _rig.Frame();
        Assert.Equal(["b1", "a1", "a2", "a3"], Order(a1, a2, b1, a3));
        Assert.Equal(2, Batches.Count);
    }

    [Fact]
    public void Override_sorting_canvases_sort_by_order_and_break_batches()
    {
        var back = UiRig.Panel("back", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var front = UiRig.Panel("front", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var frontCanvas = front.AddComponent<Canvas>();
        frontCanvas.OverrideSorting = true;
        frontCanvas.SortingOrder = 5;
        var backCanvas = back.AddComponent<Canvas>();
        backCanvas.OverrideSorting = true;
        backCanvas.SortingOrder = 10;
        var f = _rig.AddImage("f", front, new(0, 0), new(10, 10), _a);
        var b = _rig.AddImage("b", back, new(20, 0), new(30, 10), _a);
        var r = _rig.AddImage("r", null, new(40, 0), new(50, 10), _a);
        _rig.Frame();
        // root group (order 0) first, then order 5, then 10: same texture, yet three batches
        Assert.Equal(["r", "f", "b"], Order(f, b, r));
        Assert.Equal(3, Batches.Count);

        backCanvas.OverrideSorting = false; // joins the root group in hierarchy order
        _rig.Frame();
        Assert.Equal(["b", "r", "f"], Order(f, b, r));
        Assert.Equal(2, Batches.Count);
    }

    [Fact]
    public void Rect_mask_clips_culls_and_breaks_batches()
    {
        var mask = UiRig.Panel("mask", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(50, 50), new(100, 100));
        mask.AddComponent<RectMask2D>();
        var before = _rig.AddImage("before", null, new(300, 0), new(310, 10), _a);
        before.Node.SiblingIndex = 0;
        var inside = _rig.AddImage("inside", mask, new(0, 0), new(10, 10), _a);
        inside.RectTransform.AnchoredPosition = new Vector2(40, 40);
        var outside = _rig.AddImage("outside", mask, new(0, 0), new(10, 10), _a);
        outside.RectTransform.AnchoredPosition = new Vector2(200, 0);
        var after = _rig.AddImage("after", null, new(320, 0), new(330, 10), _a);
        _rig.Frame();
        Assert.Equal(["before", "inside", "after"], Order(before, inside, outside, after));
        Assert.Equal(3, Batches.Count);
        Assert.Null(Batches[0].Clip);
        Assert.Equal(new RectInt(0, 0, 100, 100), Batches[1].Clip);
        Assert.Null(Batches[2].Clip);

        // Nested masks intersect.
        var inner = UiRig.Panel("inner", mask, Vector2.Zero, Vector2.Zero, new(75, 75), new(100, 100));
        inner.AddComponent<Mask>();
        var deep = _rig.AddImage("deep", inner, new(0, 0), new(10, 10), _b);
        deep.RectTransform.AnchorMin = deep.RectTransform.AnchorMax = new Vector2(0.5f);
        deep.RectTransform.AnchoredPosition = Vector2.Zero;
        inner.AddComponent<Image>().Color = Color.Clear;
        _rig.Frame();
        Assert.Contains(Batches, b => b.Clip == new RectInt(25, 25, 75, 75) && ReferenceEquals(b.Texture, _b));
    }

    [Fact]
    public void A_mask_showing_a_sprite_clips_its_children_by_its_shape()
    {
        var round = UiRig.Solid(new Color32(255, 255, 255), 8);
        var mask = UiRig.Panel("mask", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(60, 50), new(100, 80));
        var shape = mask.AddComponent<Image>();
        shape.Sprite = new Sprite(round, new RectInt(2, 0, 4, 8), new Vector2(0.5f));
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        var inside = _rig.AddImage("inside", mask, new(0, 0), new(10, 10), _a);
        var plain = _rig.AddImage("plain", null, new(300, 0), new(310, 10), _a);
        _rig.Frame();

        Assert.Equal(["inside", "plain"], Order(inside, plain)); // the mask's own graphic is hidden
        Assert.Equal(2, Batches.Count); // same texture, but one is masked
        var m = Batches[0].Mask!.Value;
        Assert.Same(round, m.Texture);
        Assert.Equal((new Vector2(10, 10), new Vector2(100, 0), new Vector2(0, 80)), (m.Origin, m.AxisX, m.AxisY));
        Assert.Equal((shape.Sprite.UvMin, shape.Sprite.UvMax), (m.UvMin, m.UvMax));
        Assert.Equal(new RectInt(10, 10, 100, 80), Batches[0].Clip);
        Assert.Null(Batches[1].Mask);

        // Without a sprite a mask is a rectangle; rect masks never carry a shape.
        shape.Sprite = null;
        _rig.Frame();
        Assert.Null(Batches[0].Mask);
        Assert.Equal(new RectInt(10, 10, 100, 80), Batches[0].Clip);
    }

    [Theory]
    [InlineData(0f, 50f, 50f, 0.5f, 0.5f)]
    [InlineData(0f, 10f, 90f, 0.1f, 0.9f)]
    [InlineData(90f, -10f, 10f, 0.1f, 0.1f)]   // a quarter turn: the x axis points up the screen
    [InlineData(90f, -90f, 50f, 0.5f, 0.9f)]
    [InlineData(0f, 150f, 50f, 1.5f, 0.5f)]    // outside: beyond 1
    public void Shape_mask_fractions_follow_a_rotated_rect(float degrees, float x, float y, float fx, float fy)
    {
        float r = degrees * MathF.PI / 180f;
        var axisX = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 100f;
        var axisY = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * 100f;
        var mask = new ShapeMask(_a, Vector2.Zero, axisX, axisY, Vector2.Zero, Vector2.One);
        Assert.True(mask.TryGetFraction(new Vector2(x, y), out var f));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.False(new ShapeMask(_a, Vector2.Zero, axisX, axisX, Vector2.Zero, Vector2.One).TryGetFraction(Vector2.One, out _));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_at_draw_time_without_rebuilding()
    {
        var panel = UiRig.Panel("panel", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.AddComponent<CanvasGroup>();
        var img = _rig.AddImage("i", panel, new(0, 0), new(10, 10));
        img.Color = new Color(1, 1, 1, 0.5f);
        _rig.Frame();
        int rebuilds = img.RebuildCount;
        group.Alpha = 0.5f;
        _rig.Frame();
        Assert.Equal(rebuilds, img.RebuildCount);
        var c = _rig.Recording.Vertices[0].Color;
        Assert.InRange(c.A, 63, 65); // 0.5 * 0.5, premultiplied
        Assert.Equal(c.A, c.R);
        group.Alpha = 0;
        _rig.Frame();
        Assert.Empty(_rig.Recording.Passes[0].Batches);
    }

    [Fact]
    public void Only_dirty_meshes_rebuild()
    {
        var images = Enumerable.Range(0, 5).Select(i => _rig.AddImage("i" + i, null, new(i * 20, 0), new(i * 20 + 10, 10))).ToArray();
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(0, _rig.Ui.LastRebuildCount);
        images[2].Color = Color.Red;
        images[3].RectTransform.SizeDelta = new Vector2(4, 4);
        _rig.Frame();
        Assert.Equal([1, 1, 2, 2, 1], images.Select(i => i.RebuildCount));
    }

    [Fact]
    public void Camera_canvases_draw_in_their_camera_pass_before_overlays()
    {
        var camNode = new Node("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camNode.AddComponent<Camera>();
        var camCanvasNode = new Node("camCanvas");
        var camCanvas = camCanvasNode.AddComponent<Canvas>();
        camCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        camCanvas.PlaneDistance = 5;
        _rig.AddImage("overlay", null, new(0, 0), new(10, 10), _a);
        _rig.AddImage("cam", camCanvasNode, new(0, 0), new(10, 10), _b);
        _rig.Frame();
        Assert.Equal(2, _rig.Recording.Passes.Count);
        Assert.Same(_b, _rig.Recording.Passes[0].Batches.Single().Texture);
        Assert.Same(_a, _rig.Recording.Passes[1].Batches.Single().Texture);
        Assert.Null(_rig.Recording.Passes[1].ClearColor);
    }

    [Fact]
    public void World_space_canvases_draw_in_every_camera_that_sees_them_and_take_pointers_through_their_camera()
    {
        var cam = new Node("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        var other = new Node("other") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        other.Depth = 1;
        other.CullingMask = 1 << 3;
        var worldNode = new Node("sceneUi") { LocalPosition = new Vector3(1, 1, 0), LocalScale = new Vector3(0.01f, 0.01f, 1) };
        var canvas = worldNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        worldNode.AddComponent<GraphicRaycaster>();
        worldNode.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 100);
        var img = UiRig.Panel("img", worldNode, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        img.Sprite = Sprite.Create(_b);
        _rig.Frame();
        // Placed by its own node: 2 x 1 world units around (1, 1).
        Span<Vector3> c = stackalloc Vector3[4];
        img.RectTransform.GetWorldCorners(c);
        Assert.Equal(0f, c[0].X, 4);
        Assert.Equal(2f, c[2].X, 4);
        Assert.Equal(1.5f, c[2].Y, 4);
        // The first camera sees layer 0, the second does not.
        Assert.Equal(2, _rig.Recording.Passes.Count);
        Assert.Same(_b, _rig.Recording.Passes[0].Batches.Single().Texture);
        Assert.Empty(_rig.Recording.Passes[1].Batches);

        var hits = new List<UiRaycastHit>();
        var screen = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        _rig.Ui.Raycast(new Vector2(screen.X, screen.Y), hits);
        Assert.Same(img, hits.Single().Graphic);
        var outside = cam.WorldToScreenPoint(new Vector3(3, 1, 0));
        _rig.Ui.Raycast(new Vector2(outside.X, outside.Y), hits);
        Assert.Empty(hits);
    }
}
