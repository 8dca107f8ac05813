using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class RectTransformTests
{
    private readonly UiRig _rig = new(400, 800);

    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected world rect (x, y, w, h) on a 400x800 canvas
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [150, 375, 100, 50] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [100, 50], [10, 20, 100, 50] },
        { [1, 1], [1, 1], [1, 1], [-10, -20], [100, 50], [290, 730, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], [10, 20, 380, 760] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 5], [-10, 30], [5, 5, 390, 30] },
        { [0.25f, 0.5f], [0.75f, 0.5f], [0, 1], [3, 0], [0, 10], [103, 390, 200, 10] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_follows_anchors_pivot_and_offsets(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        var node = UiRig.Panel("p", _rig.Canvas.Node, V(aMin), V(aMax), V(pos), V(size), V(pivot));
        var rt = node.GetComponent<RectTransform>()!;
        _rig.Frame();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        AssertNear(expected[0], c[0].X);
        AssertNear(expected[1], c[0].Y);
        AssertNear(expected[0] + expected[2], c[2].X);
        AssertNear(expected[1] + expected[3], c[2].Y);
        // corner order: lower-left, upper-left, upper-right, lower-right
        AssertNear(c[0].X, c[1].X);
        AssertNear(c[2].Y, c[1].Y);
        AssertNear(c[2].X, c[3].X);
        AssertNear(c[0].Y, c[3].Y);
    }

    [Fact]
    public void Offsets_round_trip_and_nested_stretch_follows_parent_resize()
    {
        var outer = UiRig.Panel("outer", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var outerRt = outer.GetComponent<RectTransform>()!;
        outerRt.OffsetMin = new Vector2(10, 20);
        outerRt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), outerRt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), outerRt.OffsetMax);
        var inner = UiRig.Panel("inner", outer, new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var innerRt = inner.GetComponent<RectTransform>()!;
        innerRt.OffsetMin = new Vector2(5, 5);
        innerRt.OffsetMax = new Vector2(-5, -5);

        // outer: 360 x 740 from (10,20); inner: right half minus 5 each side
        Assert.Equal(new Rect(-85, -365, 170, 730), innerRt.Rect);
        Assert.Equal(new Vector3(10 + 180 + 5 + 85, 20 + 5 + 365, 0), inner.Position);

        outerRt.OffsetMax = new Vector2(-230, -40); // outer shrinks to 160 wide
        Assert.Equal(70, innerRt.Rect.Width);
        _rig.Frame();
        Assert.Equal(10 + 80 + 5 + 35, inner.Position.X, 3);
    }

    [Fact]
    public void Size_helpers_and_direct_moves()
    {
        var parent = UiRig.Panel("parent", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var node = UiRig.Panel("n", parent, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 10));
        var rt = node.GetComponent<RectTransform>()!;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, 50);
        Assert.Equal(-150, rt.SizeDelta.X);
        Assert.Equal(50, rt.Rect.Width);

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 30);
        Assert.Equal(30, rt.Rect.Height);
        // top edge of the child 10 below the parent's top (parent rect y: -50..50)
        Assert.Equal(50 - 10, node.LocalPosition.Y + rt.Rect.YMax, 3);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 4, 20);
        Assert.Equal(-100 + 4, node.LocalPosition.X + rt.Rect.X, 3);

        // Moving the node directly is kept as anchored position.
        var before = rt.AnchoredPosition;
        node.LocalPosition += new Vector3(7, 0, 0);
        Assert.Equal(before + new Vector2(7, 0), rt.AnchoredPosition);
        _rig.Frame();
        Assert.Equal(before + new Vector2(7, 0), rt.AnchoredPosition);
    }

    [Fact]
    public void Screen_point_to_local_point_under_scale_and_rotation()
    {
        var node = UiRig.Panel("p", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(200, 400), new Vector2(100, 100));
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        node.LocalScale = new Vector3(2, 2, 1);
        var rt = node.GetComponent<RectTransform>()!;
        _rig.Frame();
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(200, 420), null, out var local));
        // 20 px up on screen is 10 units along the node's -x after a quarter turn at scale 2
        AssertNear(10, local.X);
        AssertNear(0, local.Y);
    }

    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0.5f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 300, 0.5f, 1f)] // twice as wide, half as tall: the logarithmic blend cancels out
    [InlineData(400, 1200, 0.5f, 1f)]
    public void Scaler_factor(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(800, 600), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Root_canvas_takes_screen_over_scale_factor()
    {
        var scaler = _rig.Canvas.Node.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(200, 400);
        scaler.MatchWidthOrHeight = 1;
        _rig.Frame();
        Assert.Equal(2f, _rig.Canvas.ScaleFactor);
        var rt = _rig.Canvas.Node.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(200, 400), rt.Size);
        Assert.Equal(new RectInt(0, 0, 400, 800), _rig.Canvas.PixelRect);
        var child = UiRig.Panel("c", _rig.Canvas.Node, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(10, 10));
        _rig.Frame();
        // pivot 5 units in from the upper-right corner, at 2 px per unit
        Assert.Equal(new Vector3(400 - 10, 800 - 10, 0), child.Position);
        _rig.Host.SetScreenSize(800, 800);
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(new Vector2(400, 400), rt.Size);
    }

    [Fact]
    public void Camera_canvas_fills_the_camera_view()
    {
        var camNode = new Node("cam") { LocalPosition = new Vector3(5, 5, -10) };
        var cam = camNode.AddComponent<Camera>();
        cam.OrthographicSize = 4; // 8 world units over 800 px
        cam.Viewport = new Rect(0, 0, 1, 1);
        _rig.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        _rig.Canvas.WorldCamera = cam;
        _rig.Canvas.PlaneDistance = 5;
        var img = _rig.AddImage("i", null, new Vector2(0, 0), new Vector2(40, 80));
        _rig.Frame();
        Span<Vector3> c = stackalloc Vector3[4];
        img.RectTransform.GetWorldCorners(c);
        // lower-left of the screen is the camera's lower-left view corner on the canvas plane
        AssertNear(5 - 2, c[0].X);
        AssertNear(5 - 4, c[0].Y);
        AssertNear(-5, c[0].Z);
        AssertNear(5 - 2 + 0.4f, c[2].X);
        var screen = cam.WorldToScreenPoint(c[2]);
        AssertNear(40, screen.X);
        AssertNear(80, screen.Y);
        // drawn inside the camera's pass, not as an overlay
        Assert.Single(_rig.Recording.Passes);
        Assert.Single(_rig.Recording.Passes[0].Batches);
    }

    private static Vector2 V(float[] a) => new(a[0], a[1]);

    private static void AssertNear(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");
}
