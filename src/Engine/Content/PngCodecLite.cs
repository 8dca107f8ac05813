using Engine.Render;
using StbImageWriteSharp;

namespace Engine.Content;

/// <summary>PNG encoding of straight RGBA pixels (row 0 at the top) for packed atlas pages.</summary>
public static class PngCodecLite
{
    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
