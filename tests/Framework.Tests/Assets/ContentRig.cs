using System.Text;
using ContentBuild;
using Engine;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;

namespace cs.Tests;

/// <summary>
/// A running game world whose stream folder is built from a temporary content source with the real
/// build tool, a persistent folder of its own, and every log line kept for the test to read.
/// </summary>
public sealed class ContentRig : IDisposable
{
    private readonly WorldRig _world = new();
    public readonly List<string> Lines = new();

    public ContentRig()
    {
        Root = Path.Combine(_world.Folder, "content");
        Media = Path.Combine(Root, "Media");
        Stream = Path.Combine(Root, "stream");
        Persistent = Path.Combine(_world.Folder, "persistent");
        Directory.CreateDirectory(Media);
        Directory.CreateDirectory(Persistent);
        AppFolders.Configure(["--persistent", Persistent, "--stream", Stream]);
        BuiltinResources.Root = Path.Combine(Stream, BuiltinResources.FolderName);
        EngineLog.LineWritten += OnLine;
    }

    public string Root { get; }
    public string Media { get; }
    public string Stream { get; }
    public string Persistent { get; }

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines)
        {
            Lines.Add(text);
        }
    }

    public int Count(string text)
    {
        lock (Lines)
        {
            return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public ContentRig Write(string mediaPath, string text) => Write(mediaPath, Encoding.UTF8.GetBytes(text));

    public ContentRig Write(string mediaPath, byte[] bytes)
    {
        string full = Path.Combine(Media, mediaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public ContentRig Bundle(string folder, string marker = "{}") => Write(folder + "/bundle.json", marker);

    /// <summary>Builds the source into the stream folder (or another folder), then starts the world if it is not running.</summary>
    public ContentRig Build(string? outDir = null)
    {
        new ContentBuilder(new BuildOptions { Source = Media, Out = outDir ?? Stream }).Build();
        StartWorld();
        return this;
    }

    /// <summary>The backend the world's host draws with; set before the world starts.</summary>
    public Engine.Render.IRenderBackend? Renderer { get; set; }

    /// <summary>The screen the world starts with.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (720, 1280);

    public HeadlessHost? Host => _world.Host;

    public void StartWorld()
    {
        if (_world.World == null)
        {
            _world.Start<GameWorld>(ScreenSize.Width, ScreenSize.Height, Renderer);
        }
    }

    public static byte[] Png(int width, int height, Engine.Render.Color32 color) =>
        Engine.Render.PngCodec.Encode(width, height, Enumerable.Repeat(color, width * height).ToArray());

    public void RunFrame() => _world.RunFrame();

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        // Given back before the manager goes, or giving them back would create a new one.
        Setting.Destroy();
        JsonBase.UnLoad();
        BaseTable.ms_LoadedTables.Clear();
        AssetManager.Destroy();
        Utility.Develop = false;
        ContentPackages.UnloadAll(true);
        BuiltinResources.Clear();
        _world.Dispose();
    }
}
