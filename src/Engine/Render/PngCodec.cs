using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Render;

/// <summary>PNG decoding and encoding in managed code, for textures, captures and tests.</summary>
public static class PngCodec
{
    /// <summary>Decodes any PNG into straight (not premultiplied) RGBA8, row 0 at the top.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException("not a readable PNG image: " + e.Message, e);
        }
        width = image.Width;
        height = image.Height;
        var pixels = new Color32[width * height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, width * height * 4)).CopyTo(pixels);
        return pixels;
    }

    /// <summary>Encodes straight RGBA8 pixels (row 0 at the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length < width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels given for a {width}x{height} image", nameof(pixels));
        }

        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels[..(width * height)]).ToArray();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes RGBA8 pixels (row 0 at the top) as a 24-bit RGB PNG: the alpha channel is dropped.</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length < width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels given for a {width}x{height} image", nameof(pixels));
        }

        var bytes = new byte[width * height * 3];
        for (int i = 0, o = 0; i < width * height; i++, o += 3)
        {
            var c = pixels[i];
            bytes[o] = c.R;
            bytes[o + 1] = c.G;
            bytes[o + 2] = c.B;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>Writes the PNG to a file through a temporary name, so a reader never sees half an image.</summary>
    public static void WriteFile(string path, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var png = Encode(width, height, pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, path, overwrite: true);
    }
}
