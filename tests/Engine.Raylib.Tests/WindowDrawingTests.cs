using System.Numerics;
using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public sealed class WindowDrawingTests
{
    private static readonly Color32 s_background = new(20, 30, 40);

    private static void Quad(DrawList list, Texture texture, Material material, float x, float y, float w, float h, Color32 color, RectInt? clip = null)
    {
        var v = list.AllocVertices(4, out int b);
        var c = color.Premultiplied();
        v[0] = new Vertex(new Vector3(x, y, 0), new Vector2(0, 1), c);
        v[1] = new Vertex(new Vector3(x + w, y, 0), new Vector2(1, 1), c);
        v[2] = new Vertex(new Vector3(x + w, y + h, 0), new Vector2(1, 0), c);
        v[3] = new Vertex(new Vector3(x, y + h, 0), new Vector2(0, 0), c);
        var idx = list.AllocIndices(6, out int start);
        idx[0] = b;
        idx[1] = b + 1;
        idx[2] = b + 2;
        idx[3] = b;
        idx[4] = b + 2;
        idx[5] = b + 3;
        list.AddBatch(new DrawBatch { Texture = texture, Material = material, IndexStart = start, IndexCount = 6, Clip = clip });
    }

    /// <summary>Reads a pixel with lower-left origin from a top-row-first capture.</summary>
    private static Color32 At(Color32[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 3)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    [WindowFact]
    public void Draws_quads_blends_clips_and_viewports_where_the_list_says()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 160, Resizable = false, Audio = false });
        int w = platform.Width, h = platform.Height;
        Assert.Equal((200, 160), (w, h));

        var white = Texture.FromPixels(1, 1, [Color32.White], FilterMode.Point);
        // A 2x1 texture: left red, right blue; point filtered so each half is exact.
        var twoTone = Texture.FromPixels(2, 1, [new Color32(255, 0, 0), new Color32(0, 0, 255)], FilterMode.Point);
        var fill = new Material(ShaderVariant.Fill);
        fill.SetColor("_FillColor", Render.Color.Green);
        fill.SetFloat("_FillPhase", 1f);
        var grey = new Material(ShaderVariant.Grey);

        var list = new DrawList { ScreenWidth = w, ScreenHeight = h };
        var vp = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        // Pass 1: whole screen.
        list.AddPass(new CameraPass { ViewProjection = vp, Viewport = new RectInt(0, 0, w, h), ClearColor = s_background.ToColor(), FirstBatch = 0 });
        Quad(list, white, Material.Default, 10, 10, 40, 30, new Color32(255, 0, 0));            // red, lower left
        Quad(list, white, Material.Default, 30, 20, 40, 30, new Color32(0, 0, 255, 128));       // half blue over it
        Quad(list, twoTone, Material.Default, 100, 10, 40, 20, Color32.White);                  // texture halves
        Quad(list, white, Material.AdditiveDefault, 150, 10, 30, 30, new Color32(0, 200, 0));   // added to the background
        Quad(list, white, Material.Default, 0, 100, 200, 40, new Color32(255, 255, 0), new RectInt(20, 110, 30, 10)); // clipped
        Quad(list, twoTone, fill, 100, 50, 40, 20, Color32.White);                              // filled solid green
        Quad(list, white, grey, 150, 50, 30, 30, new Color32(255, 0, 0));                       // red in grey
        list.LastPass.BatchCount = list.BatchCount;
        // Pass 2: a 50x40 viewport at the upper right with its own clear and a quad filling its left half.
        var vp2 = Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1);
        list.AddPass(new CameraPass { ViewProjection = vp2, Viewport = new RectInt(150, 120, 50, 40), ClearColor = Render.Color.White, FirstBatch = list.BatchCount });
        Quad(list, white, Material.Default, 0, 0, 0.5f, 1, new Color32(0, 0, 0));
        list.LastPass.BatchCount = list.BatchCount - list.LastPass.FirstBatch;

        platform.Renderer.Draw(list);
        platform.Present();
        var pixels = platform.ReadLastFrame(out int cw, out int ch);
        Assert.Equal((w, h), (cw, ch));

        AssertNear(s_background, At(pixels, w, h, 5, 5));
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, 15, 15));
        AssertNear(new Color32(127, 0, 128), At(pixels, w, h, 45, 35));          // premultiplied over
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, 105, 15));
        AssertNear(new Color32(0, 0, 255), At(pixels, w, h, 135, 15));
        AssertNear(new Color32(20, 230, 40), At(pixels, w, h, 165, 25));         // additive
        AssertNear(new Color32(255, 255, 0), At(pixels, w, h, 25, 115));         // inside the clip
        AssertNear(s_background, At(pixels, w, h, 60, 115));                       // outside the clip
        AssertNear(s_background, At(pixels, w, h, 25, 105));
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 105, 55));
        AssertNear(new Color32(76, 76, 76), At(pixels, w, h, 165, 65));          // luminance of red
        AssertNear(new Color32(0, 0, 0), At(pixels, w, h, 160, 140));            // second viewport, left half
        AssertNear(new Color32(255, 255, 255), At(pixels, w, h, 190, 140));      // second viewport, its own clear
        AssertNear(s_background, At(pixels, w, h, 140, 140));                      // left of the viewport untouched

        // The PNG capture holds the same frame.
        var path = Path.Combine(Path.GetTempPath(), $"qz-window-{Environment.ProcessId}.png");
        try
        {
            platform.CaptureScreenshot(path);
            var png = Texture.FromPng(File.ReadAllBytes(path));
            Assert.Equal((w, h), (png.Width, png.Height));
            AssertNear(new Color32(255, 0, 0), png.GetPixel(15, h - 1 - 15));
            AssertNear(new Color32(0, 0, 0), png.GetPixel(160, h - 1 - 140));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void Textures_re_upload_on_change_are_freed_on_dispose_and_huge_batches_draw_whole()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 160, Resizable = false, Audio = false });
        int w = platform.Width, h = platform.Height;
        var vp = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        var texture = Texture.FromPixels(1, 1, [new Color32(255, 0, 0)], FilterMode.Point);
        var white = Texture.FromPixels(1, 1, [Color32.White], FilterMode.Point);

        Color32[] Frame(Action<DrawList> fill)
        {
            var list = new DrawList { ScreenWidth = w, ScreenHeight = h };
            list.AddPass(new CameraPass { ViewProjection = vp, Viewport = new RectInt(0, 0, w, h), ClearColor = s_background.ToColor() });
            fill(list);
            list.LastPass.BatchCount = list.BatchCount;
            platform.Renderer.Draw(list);
            platform.Present();
            return platform.ReadLastFrame(out _, out _);
        }

        var pixels = Frame(l => Quad(l, texture, Material.Default, 0, 0, 20, 20, Color32.White));
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, 10, 10));
        uint handle = texture.BackendHandle;
        Assert.NotEqual(0u, handle);

        texture.SetPixel(0, 0, new Color32(0, 0, 255));
        texture.MarkDirty();
        pixels = Frame(l => Quad(l, texture, Material.Default, 0, 0, 20, 20, Color32.White));
        AssertNear(new Color32(0, 0, 255), At(pixels, w, h, 10, 10));
        Assert.Equal(handle, texture.BackendHandle);

        int uploaded = platform.Backend.UploadedTextureCount;
        texture.Dispose();
        // A dead texture's batch is skipped, and its GPU copy goes at the next draw.
        pixels = Frame(l => Quad(l, texture, Material.Default, 0, 0, 20, 20, Color32.White));
        AssertNear(s_background, At(pixels, w, h, 10, 10));
        Assert.Equal(uploaded - 1, platform.Backend.UploadedTextureCount);

        // 20,000 quads in one batch need more vertices than 16-bit indices reach from one base.
        const int quads = 20_000;
        // Built quad by quad, then handed over as a single batch, as the frame renderer merges them.
        var list = new DrawList { ScreenWidth = w, ScreenHeight = h };
        list.AddPass(new CameraPass { ViewProjection = vp, Viewport = new RectInt(0, 0, w, h), ClearColor = s_background.ToColor() });
        for (int i = 0; i < quads - 1; i++)
        {
            Quad(list, white, Material.Default, 100, 100, 1, 1, new Color32(0, 255, 0));
        }

        Quad(list, white, Material.Default, 150, 20, 30, 30, new Color32(255, 255, 0));
        var merged = new DrawList { ScreenWidth = w, ScreenHeight = h };
        merged.AddPass(list.Passes[0] with { BatchCount = 1 });
        list.Vertices.AsSpan(0, list.VertexCount).CopyTo(merged.AllocVertices(list.VertexCount, out _));
        list.Indices.AsSpan(0, list.IndexCount).CopyTo(merged.AllocIndices(list.IndexCount, out _));
        merged.AddBatch(new DrawBatch { Texture = white, Material = Material.Default, IndexStart = 0, IndexCount = list.IndexCount });
        platform.Renderer.Draw(merged);
        platform.Present();
        pixels = platform.ReadLastFrame(out _, out _);
        Assert.Equal(2, platform.Backend.LastDrawCalls);
        AssertNear(new Color32(255, 255, 0), At(pixels, w, h, 165, 35));   // the last quad, past vertex 65,535
        AssertNear(new Color32(0, 255, 0), At(pixels, w, h, 100, 100));
    }

    [WindowFact]
    public void A_resized_window_draws_and_captures_at_its_new_size()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 160, Audio = false });
        platform.SetWindowSize(120, 300);
        var input = new Engine.Input.InputState();
        for (int i = 0; i < 50 && (platform.Width, platform.Height) != (120, 300); i++)
        {
            platform.PollInput(input);
            platform.Present();
        }
        Assert.Equal((120, 300), (platform.Width, platform.Height));

        int w = platform.Width, h = platform.Height;
        var list = new DrawList { ScreenWidth = w, ScreenHeight = h };
        // Letterboxed: the camera keeps the middle 100 rows; the rest stays black.
        list.AddPass(new CameraPass { ViewProjection = Matrix4x4.Identity, Viewport = new RectInt(0, 100, w, 100), ClearColor = Render.Color.Red });
        platform.Renderer.Draw(list);
        platform.Present();
        var pixels = platform.ReadLastFrame(out int cw, out int ch);
        Assert.Equal((120, 300), (cw, ch));
        AssertNear(new Color32(255, 0, 0), At(pixels, w, h, 60, 150));
        AssertNear(new Color32(0, 0, 0), At(pixels, w, h, 60, 50));
        AssertNear(new Color32(0, 0, 0), At(pixels, w, h, 60, 250));
    }

    [WindowFact]
    public void A_texture_drawn_in_a_closed_window_uploads_again_in_the_next()
    {
        var shared = Texture.FromPixels(2, 2, [new Color32(255, 0, 255), new Color32(255, 0, 255), new Color32(255, 0, 255), new Color32(255, 0, 255)], FilterMode.Point);
        for (int window = 0; window < 2; window++)
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 64, Height = 64, Resizable = false, Audio = false });
            // Other textures first, so the new context hands out the ids the old one gave.
            var other = Texture.FromPixels(1, 1, [new Color32(0, 255, 255)], FilterMode.Point);
            var list = new DrawList { ScreenWidth = 64, ScreenHeight = 64 };
            list.AddPass(new CameraPass { ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, 64, 0, 64, -1, 1), Viewport = new RectInt(0, 0, 64, 64), ClearColor = s_background.ToColor() });
            if (window == 1)
            {
                Quad(list, other, Material.Default, 40, 40, 10, 10, Color32.White);
            }

            Quad(list, shared, Material.Default, 0, 0, 20, 20, Color32.White);
            list.LastPass.BatchCount = list.BatchCount;
            platform.Renderer.Draw(list);
            platform.Present();
            var pixels = platform.ReadLastFrame(out _, out _);
            AssertNear(new Color32(255, 0, 255), At(pixels, 64, 64, 10, 10));
            if (window == 1)
            {
                AssertNear(new Color32(0, 255, 255), At(pixels, 64, 64, 45, 45));
            }
        }
    }
}
