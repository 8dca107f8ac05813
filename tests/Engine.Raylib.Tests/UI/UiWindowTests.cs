using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Raylib.Tests.UI;

[Collection("Window")]
public sealed class UiWindowTests
{
    private static readonly Color32 s_background = new(20, 30, 40);

    private static Node Rect(string name, Node parent, float x, float y, float w, float h)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return n;
    }

    /// <summary>A host on the window, a camera clearing to the background and a root canvas.</summary>
    private static (EngineHost Host, Node Root) Scene(RaylibPlatform platform)
    {
        var host = new EngineHost(platform);
        World.Current = host.World;
        var cam = new Node("camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        cam.ClearColor = s_background.ToColor();
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        return (host, root);
    }

    private static Image Solid(string name, Node parent, float x, float y, float w, float h, Color32 c)
    {
        var image = Rect(name, parent, x, y, w, h).AddComponent<Image>();
        image.Color = c.ToColor();
        return image;
    }

    [WindowFact]
    public void A_canvas_draws_images_fills_masks_fades_and_text_in_the_window()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 320, Height = 240, Resizable = false, Audio = false });
        var (host, root) = Scene(platform);
        int w = platform.Width, h = platform.Height;

        Solid("panel", root, 10, 10, 100, 60, new Color32(255, 0, 0));
        var fill = Solid("fill", root, 150, 10, 60, 60, new Color32(0, 255, 0));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = (int)FillOriginEdge.Top;
        fill.FillAmount = 0.25f; // clockwise from the top: the upper-right quarter
        var mask = Rect("mask", root, 10, 100, 50, 30);
        mask.AddComponent<RectMask2D>();
        Solid("wide", mask, 0, 0, 200, 30, new Color32(0, 0, 255));
        var faded = Rect("faded", root, 230, 10, 60, 60);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Solid("white", faded, 0, 0, 60, 60, new Color32(255, 255, 255));
        var label = Rect("label", root, 10, 160, 300, 60).AddComponent<Label>();
        label.FontSize = 32;
        label.Color = new Render.Color(1, 1, 0);
        label.Text = "Hello <color=#00ffff>你好</color>";

        // A focused input field: white box, black text, a caret after the text.
        new Node("EventSystem").AddComponent<UiInput>();
        var box = Solid("field", root, 120, 100, 100, 40, new Color32(255, 255, 255));
        var field = box.Node.AddComponent<InputField>();
        var text = Rect("Text", box.Node, 5, 5, 90, 30).AddComponent<Label>();
        text.Color = Render.Color.Black;
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        field.Text = "ab";
        host.RunFrame();
        field.ActivateInputField();

        host.RunFrame();
        host.RunFrame();
        var pixels = platform.ReadLastFrame(out int cw, out int ch);
        Assert.Equal((w, h), (cw, ch));
        var png = Path.Combine(Path.GetTempPath(), "ui-window-test.png");
        File.WriteAllBytes(png, PngCodec.Encode(cw, ch, pixels));

        AssertNear(s_background, At(pixels, w, h, 5, 5));
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, 50, 40));
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 195, 55));   // upper-right quarter filled
        AssertNear(s_background, At(pixels, w, h, 165, 25));               // lower-left not
        AssertNear(new Color32(0, 0, 255), At(pixels, w, h, 30, 115));   // inside the mask
        AssertNear(s_background, At(pixels, w, h, 100, 115));              // clipped away
        AssertNear(new Color32(138, 143, 148), At(pixels, w, h, 260, 40), 4); // half white over the background

        // The caret: a dark column just right of the text's last glyph, inside the white box.
        var caretX = (int)MathF.Round(field.Node.Find("Text/Caret")!.Position.X);
        int dark = 0;
        for (int y = 105; y < 135; y++)
        {
            if (At(pixels, w, h, caretX, y).R < 100)
            {
                dark++;
            }
        }

        Assert.True(dark > 8, $"caret column at {caretX} has {dark} dark pixels");
        Assert.InRange(caretX, 125 + 10, 125 + 40);

        int yellow = 0, cyan = 0;
        for (int y = 160; y < 220; y++)
        {
            for (int x = 10; x < 310; x++)
            {
                var p = At(pixels, w, h, x, y);
                if (p.R > 200 && p.G > 200 && p.B < 90)
                {
                    yellow++;
                }

                if (p.R < 90 && p.G > 200 && p.B > 200)
                {
                    cyan++;
                }
            }
        }

        Assert.True(yellow > 100, $"yellow ink {yellow}");
        Assert.True(cyan > 100, $"cyan ink {cyan}");
    }

    [WindowFact]
    public void Masks_with_a_sprite_clip_by_its_shape_also_when_turned()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 320, Height = 240, Resizable = false, Audio = false });
        var (host, root) = Scene(platform);
        int w = platform.Width, h = platform.Height;

        // A disc, and a square opaque on its left half only.
        const int size = 64;
        var disc = new Color32[size * size];
        var half = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                disc[y * size + x] = dx * dx + dy * dy <= size * size / 4f ? new Color32(255, 255, 255) : default;
                half[y * size + x] = x < size / 2 ? new Color32(255, 255, 255) : default;
            }
        }

        var round = Rect("round", root, 20, 20, 120, 120);
        round.AddComponent<Image>().Sprite = Sprite.Create(Texture.FromPixels(size, size, disc));
        round.AddComponent<Mask>().ShowMaskGraphic = false;
        Solid("magenta", round, 0, 0, 120, 120, new Color32(255, 0, 255));

        // Turned a quarter about its lower-left corner: its left half now lies along the bottom.
        var turned = Rect("turned", root, 300, 40, 80, 80);
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        turned.AddComponent<Image>().Sprite = Sprite.Create(Texture.FromPixels(size, size, half));
        turned.AddComponent<Mask>().ShowMaskGraphic = false;
        Solid("green", turned, 0, 0, 80, 80, new Color32(0, 255, 0));

        host.RunFrame();
        host.RunFrame();
        var pixels = platform.ReadLastFrame(out _, out _);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "ui-mask-test.png"), PngCodec.Encode(w, h, pixels));

        AssertNear(new Color32(255, 0, 255), At(pixels, w, h, 80, 80));   // the disc's centre
        AssertNear(new Color32(255, 0, 255), At(pixels, w, h, 80, 135));  // near its top edge
        AssertNear(s_background, At(pixels, w, h, 25, 25));                 // inside the rect, outside the disc
        AssertNear(s_background, At(pixels, w, h, 135, 135));
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 270, 60));    // lower half of the turned square
        AssertNear(s_background, At(pixels, w, h, 270, 100));               // upper half
        AssertNear(s_background, At(pixels, w, h, 230, 100));
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 230, 50));
    }

    private static Color32 At(Color32[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
}
