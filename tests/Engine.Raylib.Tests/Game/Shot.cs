using Engine.Render;

namespace Engine.Raylib.Tests.Game;

/// <summary>A captured frame, read by pixels from the top left.</summary>
public sealed class Shot(Color32[] pixels, int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color32 At(int x, int y) => pixels[y * Width + x];

    /// <summary>Pixels of the rectangle [x0, x1) × [y0, y1) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public static bool IsBlack(Color32 c) => c.R < 4 && c.G < 4 && c.B < 4;

    /// <summary>Writes the frame as a PNG (a failing test's evidence).</summary>
    public void Save(string path) => PngCodec.WriteFile(path, Width, Height, pixels);
}
