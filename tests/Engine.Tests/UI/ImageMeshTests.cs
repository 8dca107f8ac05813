using System.Numerics;
using Engine.Render;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class ImageMeshTests
{
    private readonly UiRig _rig = new(400, 800);

    private static float Area(VertexHelper mesh)
    {
        float area = 0;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    private Image Make(ImageType type, Vector2 size)
    {
        var img = _rig.AddImage("img", null, Vector2.Zero, size);
        img.Type = type;
        return img;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 0.3f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 3, 0.1f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.875f)]
    [InlineData(FillMethod.Radial360, 0, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f)]
    public void Fill_covers_the_expected_share_of_a_square(FillMethod method, int origin, float amount)
    {
        var img = Make(ImageType.Filled, new Vector2(100, 100));
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        foreach (bool clockwise in new[] { true, false })
        {
            img.FillClockwise = clockwise;
            var mesh = img.GetMesh();
            // On a square: radial 90 about a corner and 180 about an edge midpoint cut areas that are not linear in the
            // angle; 360 from an edge centre is linear at multiples of 1/8, which the table uses.
            float expected = method switch
            {
                FillMethod.Radial90 => Radial90Area(amount),
                FillMethod.Radial180 => Radial180Area(amount),
                _ => 10000 * amount,
            };
            Assert.Equal(expected, Area(mesh), 1);
            foreach (var v in mesh.Vertices)
            {
                Assert.InRange(v.Position.X, -50.01f, 50.01f);
                Assert.InRange(v.Position.Y, -50.01f, 50.01f);
            }
        }
    }

    private static float Radial90Area(float amount)
    {
        // Sector of a 100x100 square about a corner, angle θ = 90°·amount from one edge.
        double t = amount * Math.PI / 2;
        double area = t <= Math.PI / 4 ? 0.5 * 100 * 100 * Math.Tan(t) : 10000 - 0.5 * 100 * 100 * Math.Tan(Math.PI / 2 - t);
        return (float)area;
    }

    private static float Radial180Area(float amount)
    {
        // About the midpoint of an edge of a 100x100 square: each half is a 50x100 box swept about its corner.
        double t = amount * Math.PI;
        double Box(double a) // 50 wide along the edge, 100 tall; sweep from the edge
        {
            double cut = Math.Atan2(100, 50);
            return a <= cut ? 0.5 * 50 * 50 * Math.Tan(a) : 5000 - 0.5 * 100 * 100 * Math.Tan(Math.PI / 2 - a);
        }
        return (float)(t <= Math.PI / 2 ? Box(t) : 5000 + (5000 - Box(Math.PI - t)));
    }

    [Fact]
    public void Sliced_keeps_corners_and_shrinks_borders_on_small_rects()
    {
        var tex = UiRig.Solid(Color32.White, 32);
        var sprite = new Sprite(tex, new RectInt(0, 0, 32, 32), new Vector2(0.5f), 100f, new Vector4(8, 8, 8, 8));
        var img = Make(ImageType.Sliced, new Vector2(200, 100));
        img.Sprite = sprite;
        var mesh = img.GetMesh();
        Assert.Equal(9 * 4, mesh.VertexCount);
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-100f, -92f, 92f, 100f], xs);
        var us = mesh.Vertices.ToArray().Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);

        img.FillCenter = false;
        Assert.Equal(8 * 4, img.GetMesh().VertexCount);

        img.RectTransform.SizeDelta = new Vector2(8, 100); // narrower than both borders
        xs = img.GetMesh().Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-4f, 0f, 4f], xs);
    }

    [Fact]
    public void Tiled_repeats_at_native_size_and_cuts_the_last_tile()
    {
        var tex = UiRig.Solid(Color32.White, 10);
        var img = Make(ImageType.Tiled, new Vector2(25, 10));
        img.Sprite = Sprite.Create(tex);
        var mesh = img.GetMesh();
        Assert.Equal(3 * 4, mesh.VertexCount);
        Assert.Equal(250f, Area(mesh), 2);
        // the last tile shows the left half of the sprite
        Assert.Equal(0.5f, mesh.Vertices[8..12].ToArray().Max(v => v.Uv.X), 3);
        Assert.Equal(1f, mesh.Vertices[4..8].ToArray().Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_inside_the_rect_and_native_size()
    {
        var tex = UiRig.Solid(Color32.White, 4);
        var sprite = new Sprite(tex, new RectInt(0, 0, 4, 2), new Vector2(0.5f), 100f);
        var img = Make(ImageType.Simple, new Vector2(100, 100));
        img.Sprite = sprite;
        img.PreserveAspect = true;
        Assert.Equal(100 * 50, Area(img.GetMesh()), 2);
        img.SetNativeSize();
        Assert.Equal(new Vector2(4, 2), img.RectTransform.Size);
    }

    [Fact]
    public void Shadow_and_outline_draw_copies_behind()
    {
        var img = Make(ImageType.Simple, new Vector2(10, 10));
        img.Color = Color.Red;
        var shadow = img.Node.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
        var mesh = img.GetMesh();
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(new Vector3(-3, -7, 0), mesh.Vertices[0].Position); // copy first, so it is drawn behind
        Assert.Equal(new Color32(255, 0, 0), mesh.Vertices[4].Color);
        shadow.Enabled = false;
        img.Node.AddComponent<Outline>();
        mesh = img.GetMesh();
        Assert.Equal(5 * 4, mesh.VertexCount);
        Assert.Equal(new Color32(255, 0, 0), mesh.Vertices[16].Color);
    }

    [Fact]
    public void Raw_image_uv_rect()
    {
        var node = UiRig.Panel("raw", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(50, 50), new(100, 100));
        var raw = node.AddComponent<RawImage>();
        raw.Texture = UiRig.Solid(Color32.White, 8);
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var v = raw.GetMesh().Vertices;
        Assert.Equal(new Vector2(0.5f, 1f), v[0].Uv);   // lower-left
        Assert.Equal(new Vector2(1f, 0.5f), v[2].Uv);   // upper-right
    }
}
