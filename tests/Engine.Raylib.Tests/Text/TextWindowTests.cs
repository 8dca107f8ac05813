using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Xunit;

namespace Engine.Raylib.Tests.Text;

[Collection("Window")]
public sealed class TextWindowTests
{
    private static readonly Color32 s_background = new(20, 30, 40);

    [WindowFact]
    public void LatinAndChineseText_DrawThroughTheTextShader()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 320, Height = 120, Resizable = false, Audio = false });
        int w = platform.Width, h = platform.Height;
        using var library = new FontLibrary();
        var layout = new TextLayout();
        // One line of each script, centred on x = 160, hanging from y = 100.
        layout.Layout("Hello 世界\n中文 text", new TextSettings(library.Default, 32, HorizontalAlignment.Center));
        var list = new DrawList { ScreenWidth = w, ScreenHeight = h };
        list.AddPass(new CameraPass
        {
            ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1),
            Viewport = new RectInt(0, 0, w, h),
            ClearColor = s_background.ToColor(),
        });
        layout.WriteTo(list, Matrix4x4.CreateTranslation(160, 100, 0), 1f, new Color32(255, 255, 0), Material.TextDefault);
        list.LastPass.BatchCount = list.BatchCount;
        FontAtlas.ApplyPendingChanges();

        platform.Renderer.Draw(list);
        platform.Present();
        var pixels = platform.ReadLastFrame(out int cw, out int ch);
        Assert.Equal((w, h), (cw, ch));

        // Each glyph's box holds yellow ink; the rest of the screen stays background.
        int inked = 0;
        var inside = new bool[w * h];
        foreach (var placed in layout.Glyphs)
        {
            var g = placed.Glyph;
            if (!g.HasBitmap)
            {
                continue;
            }

            int x0 = 160 + (int)(placed.X + g.BearingX), top = 100 + (int)(placed.Baseline + g.BearingY);
            int glyphInk = 0;
            for (int y = top - g.Height; y < top; y++)
            {
                for (int x = x0; x < x0 + g.Width; x++)
                {
                    inside[y * w + x] = true;
                    var p = At(pixels, w, h, x, y);
                    if (p.R > 200 && p.G > 200 && p.B < 90)
                    {
                        glyphInk++;
                    }
                }
            }

            Assert.True(glyphInk > 5, $"no ink for '{char.ConvertFromUtf32(g.Codepoint)}'");
            inked += glyphInk;
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (inside[y * w + x])
                {
                    continue;
                }

                var p = At(pixels, w, h, x, y);
                Assert.True(Math.Abs(p.R - s_background.R) <= 3 && Math.Abs(p.G - s_background.G) <= 3,
                    $"stray ink at ({x},{y}): {p}");
            }
        }

        Assert.True(inked > 300);
    }

    private static Color32 At(Color32[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    [WindowFact]
    public void TextRenderer_DrawsInTheWorldThroughAFullFrame()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 200, Resizable = false, Audio = false });
        var host = new EngineHost(platform);
        // 200 px window over 2 world units: 100 px per unit, matching the text's pixels per unit.
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.ClearColor = s_background.ToColor();
        var label = new Node("Label") { LocalPosition = new Vector3(0, 0.5f, 0) }.AddComponent<TextRenderer>();
        label.Text = "中文";
        label.FontSize = 48;
        label.PixelsPerUnit = 100f;
        label.Color = new Render.Color(0f, 1f, 0f);

        host.RunFrame();
        var pixels = platform.ReadLastFrame(out int w, out int h);

        // The label is centred on screen pixel (100, 150): green ink there, none in the lower half.
        int green = 0, stray = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = At(pixels, w, h, x, y);
                bool ink = p.G > 200 && p.R < 80;
                if (!ink)
                {
                    continue;
                }

                if (y >= 120 && y <= 180 && x >= 40 && x <= 160)
                {
                    green++;
                }
                else
                {
                    stray++;
                }
            }
        }

        Assert.True(green > 200, $"only {green} green pixels around the label");
        Assert.Equal(0, stray);

        // New glyphs in a later frame reach the GPU too.
        label.Text = "世界";
        host.RunFrame();
        var next = platform.ReadLastFrame(out _, out _);
        int changed = 0;
        for (int i = 0; i < next.Length; i++)
        {
            if (next[i] != pixels[i])
            {
                changed++;
            }
        }

        Assert.True(changed > 100, "the new glyphs were drawn");
        int inkNow = 0;
        for (int y = 120; y <= 180; y++)
        {
            for (int x = 40; x <= 160; x++)
            {
                var p = At(next, w, h, x, y);
                if (p.G > 200 && p.R < 80)
                {
                    inkNow++;
                }
            }
        }

        Assert.True(inkNow > 200, $"only {inkNow} green pixels for the new glyphs");
    }
}
