using Engine.Render;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Content;

/// <summary>
/// Draws SVG sources into PNG, so art is kept as vector files: at build time, and on load when the source folder
/// is read directly (development). The size comes from the document, times a scale (the "scale" of the optional
/// "{file}.import.json", for example {"scale": 2}).
/// </summary>
public static class SvgRaster
{
    /// <exception cref="InvalidDataException">The file is not a drawable SVG document.</exception>
    public static byte[] ToPng(string svgFile, float scale)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(svgFile);
        }
        catch (Exception e) when (e is System.Xml.XmlException or IOException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"{svgFile}: {e.Message}", e);
        }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            throw new InvalidDataException($"{svgFile}: not a drawable SVG document");
        }

        var bounds = picture.CullRect;
        int width = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
        int height = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var bytes = bitmap.Bytes;
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        }

        return PngCodec.Encode(width, height, pixels);
    }
}
