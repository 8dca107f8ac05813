using System.Numerics;
using Engine.Parallax;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Parallax;

[Collection(EngineStateCollection.Name)]
public sealed class ParallaxBackgroundTests
{
    private readonly HeadlessHost _host = new(100, 100);
    private readonly Node _root = new("BattleRoot") { Position = new Vector3(0, 200, 0) };
    private readonly Camera _camera;

    public ParallaxBackgroundTests()
    {
        _camera = new Node("Camera", _root) { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
    }

    private (ParallaxBackground Background, Node Sky, Node Hills, Node Ground, Node Hud) Build()
    {
        var bg = new Node("bg", _root);
        var parallax = bg.AddComponent<ParallaxBackground>();
        parallax.Camera = _camera;
        var sky = new Node("sky", bg) { LocalPosition = new Vector3(1, 5, 3) };
        var hills = new Node("hills", bg) { LocalPosition = new Vector3(0, 2, 2) };
        var ground = new Node("ground", bg);
        var hud = new Node("hud", bg);
        parallax.Layers.Add(new ParallaxLayer(sky, 0.8f));
        parallax.Layers.Add(new ParallaxLayer(hills, 0.5f, factorY: 0.5f));
        parallax.Layers.Add(new ParallaxLayer(ground, 0f));
        parallax.Layers.Add(new ParallaxLayer(hud, 1f));
        parallax.SetUpElements();
        return (parallax, sky, hills, ground, hud);
    }

    [Fact]
    public void Layers_follow_their_factor_of_the_camera_movement()
    {
        var (parallax, sky, hills, ground, hud) = Build();
        _camera.Node.LocalPosition = new Vector3(10, 4, -10);
        parallax.Tick(0.016f);
        Assert.Equal(new Vector3(9, 5, 3), sky.LocalPosition);
        Assert.Equal(new Vector3(5, 4, 2), hills.LocalPosition);
        Assert.Equal(Vector3.Zero, ground.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), hud.LocalPosition);
    }

    [Fact]
    public void Automatic_scroll_moves_far_layers_less_than_near_ones()
    {
        var (parallax, sky, hills, ground, hud) = Build();
        parallax.Speed = 2f;
        parallax.Tick(1f);
        Assert.Equal(1f - 0.4f, sky.LocalPosition.X, 5);
        Assert.Equal(-1f, hills.LocalPosition.X, 5);
        Assert.Equal(-2f, ground.LocalPosition.X, 5);
        Assert.Equal(0f, hud.LocalPosition.X, 5);

        // The battle sets the speed to 0: only the camera moves layers then.
        parallax.Speed = 0;
        parallax.Tick(5f);
        Assert.Equal(-2f, ground.LocalPosition.X, 5);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-7.3f)]
    [InlineData(123.4f)]
    public void A_tiled_layer_keeps_three_copies_round_the_camera(float cameraX)
    {
        var bg = new Node("bg", _root);
        var parallax = bg.AddComponent<ParallaxBackground>();
        parallax.Camera = _camera;
        var ground = new Node("ground", bg) { LocalPosition = new Vector3(-2, 0, 0) };
        new Node("tile", ground).AddComponent<SpriteRenderer>();
        parallax.Layers.Add(new ParallaxLayer(ground, 0.25f, tileWidth: 4f));
        parallax.SetUpElements();
        Assert.Equal(3, bg.ChildCount);

        _camera.Node.LocalPosition = new Vector3(cameraX, 0, -10);
        parallax.Tick(0.016f);
        float x = ground.LocalPosition.X;
        Assert.InRange(cameraX - (x + 2f), -2.0001f, 2.0001f);
        float untiled = -2 + cameraX * 0.25f;
        float tiles = (x - untiled) / 4f;
        Assert.Equal(MathF.Round(tiles), tiles, 3);
        var xs = Enumerable.Range(0, bg.ChildCount).Select(i => bg.GetChild(i).LocalPosition.X).Order().ToArray();
        Assert.Equal(x - 4, xs[0], 4);
        Assert.Equal(x, xs[1], 4);
        Assert.Equal(x + 4, xs[2], 4);
    }

    [Fact]
    public void The_mask_colour_tints_every_sprite_of_the_layers_and_white_restores_them()
    {
        var (parallax, sky, _, _, _) = Build();
        var sprite = new Node("cloud", sky).AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0.5f, 0.5f);
        parallax.SetUpElements();
        parallax.MaskColor = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), sprite.Color);
        parallax.MaskColor = Color.White;
        Assert.Equal(new Color(1, 0.5f, 0.5f), sprite.Color);
    }
}
