using BenchmarkDotNet.Attributes;
using ContentBuild;
using Engine.Content;

namespace Bench.Content;

/// <summary>
/// 1,000 small assets (text and data) from one package: cold opens the package and imports each asset,
/// warm asks an open package for assets it has imported already.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    private const int Count = 1000;
    private string _root = "";
    private string _package = "";
    private readonly string[] _names = new string[Count];
    private ContentPackage? _open;

    public sealed class Item : DataAsset
    {
        public int value;
        public string label = "";
    }

    [GlobalSetup(Target = nameof(Cold))]
    public void Setup()
    {
        DataAssetTypes.Register<Item>("BenchItem");
        _root = Path.Combine(Path.GetTempPath(), "qz-bench-content-" + Guid.NewGuid().ToString("N"));
        string media = Path.Combine(_root, "Media");
        Directory.CreateDirectory(Path.Combine(media, "Bench"));
        File.WriteAllText(Path.Combine(media, "Bench", "bundle.json"), "{}");
        for (int i = 0; i < Count; i++)
        {
            bool text = i % 2 == 0;
            string file = text ? $"t{i:D4}.txt" : $"d{i:D4}.asset";
            File.WriteAllText(Path.Combine(media, "Bench", file),
                text ? "line of text " + i : "{\"$type\":\"BenchItem\",\"value\":" + i + ",\"label\":\"item " + i + "\"}");
            _names[i] = "Assets/Media/Bench/" + file;
        }
        string stream = Path.Combine(_root, "stream");
        new ContentBuilder(new BuildOptions { Source = media, Out = stream }).Build();
        _package = Path.Combine(stream, "media", "bench.bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ContentPackages.UnloadAll(true);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The package open and every asset imported once.</summary>
    [GlobalSetup(Target = nameof(Warm))]
    public void SetupWarm()
    {
        Setup();
        _open = ContentPackage.Open(_package)!;
        Cold(_open);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void Cold()
    {
        ContentPackage package = ContentPackage.Open(_package)!;
        Cold(package);
        package.Unload(true);
    }

    private void Cold(ContentPackage package)
    {
        foreach (string name in _names)
        {
            if (package.Load(name, null) == null)
            {
                throw new InvalidOperationException(name);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int Warm()
    {
        int found = 0;
        foreach (string name in _names)
        {
            if (_open!.Load(name, typeof(ContentAsset)) != null)
            {
                found++;
            }
        }
        return found;
    }
}
