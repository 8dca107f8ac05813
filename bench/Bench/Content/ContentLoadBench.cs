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
    private string m_root = "";
    private string m_package = "";
    private readonly string[] m_names = new string[Count];
    private ContentPackage? m_open;

    public sealed class Item : DataAsset
    {
        public int value;
        public string label = "";
    }

    [GlobalSetup(Target = nameof(Cold))]
    public void Setup()
    {
        DataAssetTypes.Register<Item>("BenchItem");
        m_root = Path.Combine(Path.GetTempPath(), "qz-bench-content-" + Guid.NewGuid().ToString("N"));
        string media = Path.Combine(m_root, "Media");
        Directory.CreateDirectory(Path.Combine(media, "Bench"));
        File.WriteAllText(Path.Combine(media, "Bench", "bundle.json"), "{}");
        for (int i = 0; i < Count; i++)
        {
            bool text = i % 2 == 0;
            string file = text ? $"t{i:D4}.txt" : $"d{i:D4}.asset";
            File.WriteAllText(Path.Combine(media, "Bench", file),
                text ? "line of text " + i : "{\"$type\":\"BenchItem\",\"value\":" + i + ",\"label\":\"item " + i + "\"}");
            m_names[i] = "Assets/Media/Bench/" + file;
        }
        string stream = Path.Combine(m_root, "stream");
        new ContentBuilder(new BuildOptions { Source = media, Out = stream }).Build();
        m_package = Path.Combine(stream, "media", "bench.bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ContentPackages.UnloadAll(true);
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>The package open and every asset imported once.</summary>
    [GlobalSetup(Target = nameof(Warm))]
    public void SetupWarm()
    {
        Setup();
        m_open = ContentPackage.Open(m_package)!;
        Cold(m_open);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void Cold()
    {
        ContentPackage package = ContentPackage.Open(m_package)!;
        Cold(package);
        package.Unload(true);
    }

    private void Cold(ContentPackage package)
    {
        foreach (string name in m_names)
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
        foreach (string name in m_names)
        {
            if (m_open!.Load(name, typeof(ContentAsset)) != null)
            {
                found++;
            }
        }
        return found;
    }
}
