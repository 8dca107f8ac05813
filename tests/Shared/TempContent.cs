using System.Text;
using ContentBuild;

namespace TestSupport;

/// <summary>A content source folder in a temporary directory, built with the real build tool.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "qz-content-" + Guid.NewGuid().ToString("N"));
        Media = Path.Combine(Root, "Media");
        Stream = Path.Combine(Root, "stream");
        Directory.CreateDirectory(Media);
    }

    public string Root { get; }
    public string Media { get; }
    public string Stream { get; }

    public TempContent Write(string mediaPath, string text) => Write(mediaPath, Encoding.UTF8.GetBytes(text));

    public TempContent Write(string mediaPath, byte[] bytes)
    {
        var full = Path.Combine(Media, mediaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public TempContent Bundle(string folder, string marker = "{}") => Write(folder.Length == 0 ? "bundle.json" : folder + "/bundle.json", marker);

    public IReadOnlyList<string> Build(string? outDir = null, int main = 1, int sub = 0) =>
        new ContentBuilder(new BuildOptions { Source = Media, Out = outDir ?? Stream, MainVersion = main, SubVersion = sub }).Build();

    public string StreamFile(string name) => Path.Combine(Stream, name);

    /// <summary>A PNG of a flat colour, drawn with the engine's own encoder.</summary>
    public static byte[] Png(int width, int height, global::Engine.Render.Color32 color) =>
        global::Engine.Render.PngCodec.Encode(width, height, Enumerable.Repeat(color, width * height).ToArray());

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
