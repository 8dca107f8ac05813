using Engine.Render;
using Xunit;

namespace Engine.Tests.Render;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trip_premultiplies_on_load_and_restores_on_save()
    {
        var straight = new[]
        {
            new Color32(255, 0, 0), new Color32(0, 255, 0, 128),
            new Color32(10, 20, 30, 0), new Color32(200, 100, 50, 255),
        };
        var png = PngCodec.Encode(2, 2, straight);
        var texture = Texture.FromPng(png, FilterMode.Point);

        Assert.Equal((2, 2, FilterMode.Point), (texture.Width, texture.Height, texture.Filter));
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 128, 0, 128), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 128), texture.GetPixelStraight(1, 0));

        var again = PngCodec.Decode(texture.EncodePng(), out int w, out int h);
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(straight[0], again[0]);
        Assert.Equal(straight[1], again[1]);
        Assert.Equal(straight[3], again[3]);
        Assert.Equal(0, again[2].A);
    }

    [Fact]
    public void From_stream_reads_the_whole_png()
    {
        var png = PngCodec.Encode(3, 1, [new Color32(1, 2, 3), new Color32(4, 5, 6), new Color32(7, 8, 9)]);
        using var stream = new MemoryStream(png);
        var texture = Texture.FromPng(stream);
        Assert.Equal(new Color32(7, 8, 9), texture.GetPixel(2, 0));
        Assert.Equal(FilterMode.Bilinear, texture.Filter);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0 })]
    public void Garbage_is_reported_as_invalid_data(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(bytes));
    }

    [Fact]
    public void From_pixels_checks_the_count()
    {
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new Color32[3]));
        var t = Texture.FromPixels(1, 1, [new Color32(255, 255, 255, 51)]);
        Assert.Equal(new Color32(51, 51, 51, 51), t.GetPixel(0, 0));
    }

    [Fact]
    public void Write_file_replaces_atomically_and_creates_the_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qz-png-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "a.png");
        try
        {
            PngCodec.WriteFile(path, 1, 1, [new Color32(9, 9, 9)]);
            PngCodec.WriteFile(path, 1, 1, [new Color32(7, 7, 7)]);
            Assert.Equal(new Color32(7, 7, 7), Texture.FromPng(File.ReadAllBytes(path)).GetPixel(0, 0));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
