using System.Numerics;
using Engine.Raylib;
using Engine.Render;
using Engine.Scene;
using Engine.Text;

namespace Game;

/// <summary>
/// The first scene: a gradient sky, rows of tinted squares, a spinning pinwheel, bobbing circles and a few
/// lines, so every part of the renderer shows on screen. Tapping moves the white marker to the finger.
/// </summary>
public static class DemoScene
{
    public static void Build(World world, RaylibPlatform? platform, bool overlayVisible = false)
    {
        World.Current = world;
        SortingLayers.Set("Background", "Default", "Foreground");

        var cameraNode = new Node("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraNode.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.ClearColor = new Color(0.05f, 0.05f, 0.08f);
        cameraNode.AddComponent<LetterboxedCamera>();

        var sky = DemoTextures.Gradient(4, 128, new Color(0.10f, 0.14f, 0.30f), new Color(0.55f, 0.35f, 0.60f));
        var square = DemoTextures.RoundedSquare(64, 12f);
        var circle = DemoTextures.Circle(64);

        // Larger than any portrait view, so a resized window stays covered.
        var background = new Node("Background") { LocalScale = new Vector3(480, 12, 1) };
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = new Sprite(sky, new RectInt(0, 0, 4, 128), new Vector2(0.5f, 0.5f), pixelsPerUnit: 128f);
        bg.SortingLayerName = "Background";

        // Two rows of squares sharing one texture and material: one batch.
        Color[] palette = [new(0.95f, 0.35f, 0.35f), new(0.98f, 0.70f, 0.25f), new(0.40f, 0.85f, 0.45f), new(0.30f, 0.65f, 0.95f), new(0.70f, 0.45f, 0.95f)];
        for (int i = 0; i < 10; i++)
        {
            var node = new Node("Square " + i) { LocalPosition = new Vector3(-2.2f + (i % 5) * 1.1f, -3.2f - (i / 5) * 1.1f, 0) };
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(square, pixelsPerUnit: 64f);
            r.Color = palette[i % palette.Length] with { A = i >= 5 ? 0.6f : 1f };
        }

        // A pinwheel of squares under one spinning parent.
        var pinwheel = new Node("Pinwheel") { LocalPosition = new Vector3(0, 0.6f, 0) };
        pinwheel.AddComponent<Spinner>().DegreesPerSecond = 60f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var blade = new Node("Blade " + i, pinwheel)
            {
                LocalPosition = new Vector3(MathF.Cos(a) * 0.9f, MathF.Sin(a) * 0.9f, 0),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a),
                LocalScale = new Vector3(1.2f, 0.5f, 1),
            };
            var r = blade.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(square, 64f);
            r.Color = palette[i];
            r.SortingOrder = 1;
        }
        var hub = new Node("Hub", pinwheel) { LocalScale = new Vector3(0.5f, 0.5f, 1) };
        var hubRenderer = hub.AddComponent<SpriteRenderer>();
        hubRenderer.Sprite = Sprite.Create(circle, 64f);
        hubRenderer.SortingOrder = 2;

        // Bobbing circles, additive so they glow where they overlap the sky.
        for (int i = 0; i < 3; i++)
        {
            var node = new Node("Glow " + i) { LocalPosition = new Vector3(-1.6f + i * 1.6f, 3.0f, 0), LocalScale = new Vector3(1.1f, 1.1f, 1) };
            var spin = node.AddComponent<Spinner>();
            spin.DegreesPerSecond = 0;
            spin.BobHeight = 0.3f;
            spin.BobSpeed = 1.5f + i * 0.5f;
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(circle, 64f);
            r.Color = palette[(i + 2) % palette.Length] with { A = 0.8f };
            r.SharedMaterial = Material.AdditiveDefault;
        }

        // Lines: a zig-zag across the screen in world space, and a spinning triangle in its node's space.
        var zigzag = new Node("Zigzag").AddComponent<LineRenderer>();
        zigzag.SetPositions([new(-2.6f, -1.6f, 0), new(-1.3f, -1.0f, 0), new(0f, -1.6f, 0), new(1.3f, -1.0f, 0), new(2.6f, -1.6f, 0)]);
        zigzag.StartWidth = 0.06f;
        zigzag.EndWidth = 0.2f;
        zigzag.StartColor = new Color(1f, 1f, 1f, 0.9f);
        zigzag.EndColor = new Color(1f, 0.8f, 0.3f, 0.9f);

        var triangleNode = new Node("Triangle") { LocalPosition = new Vector3(0, 0.6f, 0) };
        triangleNode.AddComponent<Spinner>().DegreesPerSecond = -30f;
        var triangle = triangleNode.AddComponent<LineRenderer>();
        triangle.UseWorldSpace = false;
        triangle.Loop = true;
        triangle.Width = 0.05f;
        triangle.Color = new Color(1f, 1f, 1f, 0.7f);
        triangle.SetPositions([new(0, 2.0f, 0), new(-1.73f, -1.0f, 0), new(1.73f, -1.0f, 0)]);
        triangle.SortingOrder = 3;

        var title = new Node("Title") { LocalPosition = new Vector3(0, 4.3f, 0) };
        var titleText = title.AddComponent<TextRenderer>();
        titleText.Text = "QzGame 演示 · Demo";
        titleText.FontSize = 40;
        titleText.PixelsPerUnit = 110f;
        titleText.Color = Color.White;
        titleText.Alignment = HorizontalAlignment.Center;
        titleText.SortingLayerName = "Foreground";

        var marker = new Node("Touch Marker") { LocalPosition = new Vector3(0, -4.5f, 0), LocalScale = new Vector3(0.35f, 0.35f, 1) };
        var markerRenderer = marker.AddComponent<SpriteRenderer>();
        markerRenderer.Sprite = Sprite.Create(circle, 64f);
        markerRenderer.SortingLayerName = "Foreground";
        marker.AddComponent<TouchMarker>().Camera = camera;

        var overlay = new Node("Debug Overlay").AddComponent<DebugOverlay>();
        overlay.Visible = overlayVisible;
    }
}
