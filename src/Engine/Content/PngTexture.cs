using Engine.Render;
using StbImageSharp;

namespace Engine.Content;

/// <summary>Decodes PNG files into textures (premultiplied, row 0 at the top, as textures keep them).</summary>
public static class PngTexture
{
    public static Texture Decode(byte[] png, string name, FilterMode filter = FilterMode.Bilinear)
    {
        var pixels = DecodeStraight(png, out int width, out int height);
        var texture = new Texture(width, height, filter) { Name = name };
        var target = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            target[i] = c.A == 255 ? c : new Color32((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
        }
        texture.MarkDirty();
        return texture;
    }

    /// <summary>Straight (not premultiplied) RGBA pixels, row 0 at the top.</summary>
    public static Color32[] DecodeStraight(byte[] png, out int width, out int height)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException("not a readable PNG image: " + e.Message, e);
        }
        width = image.Width;
        height = image.Height;
        var result = new Color32[width * height];
        var data = image.Data;
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return result;
    }
}
