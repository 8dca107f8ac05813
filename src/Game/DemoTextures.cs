using Engine.Render;

namespace Game;

/// <summary>The demo scene's art, drawn into pixels at start-up.</summary>
internal static class DemoTextures
{
    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Texture Gradient(int width, int height, Color bottom, Color top)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the texture.
            var c = Color.Lerp(top, bottom, height > 1 ? (float)y / (height - 1) : 0f).ToColor32();
            pixels.AsSpan(y * width, width).Fill(c);
        }
        return Texture.FromPixels(width, height, pixels).Named("Gradient");
    }

    /// <summary>A white square with rounded corners and a soft rim, to be tinted by the renderer.</summary>
    public static Texture RoundedSquare(int size, float radius)
    {
        var pixels = new Color32[size * size];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Signed distance to a rounded box, in pixels.
                float px = MathF.Abs(x + 0.5f - half) - (half - radius);
                float py = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0));
                float d = outside + MathF.Min(MathF.Max(px, py), 0) - radius;
                float alpha = Math.Clamp(0.5f - d, 0f, 1f);
                byte shade = d > -3f ? (byte)200 : (byte)255;
                pixels[y * size + x] = new Color32(shade, shade, shade, (byte)(alpha * 255));
            }
        }

        return Texture.FromPixels(size, size, pixels).Named("RoundedSquare");
    }

    /// <summary>An anti-aliased white disc.</summary>
    public static Texture Circle(int size)
    {
        var pixels = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float alpha = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        }

        return Texture.FromPixels(size, size, pixels).Named("Circle");
    }
}
