using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuild;
using cs;
using Engine;
using Engine.Content;
using Engine.Device;
using Engine.Scene;

namespace Bench.Content;

/// <summary>
/// A 200-node template instantiated 1,000 times: fresh (instantiate, destroy, frame end) against the
/// asset manager's pool (take the parked instance, give it back). Pooled reuse should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TemplatePoolBench
{
    private const int Count = 1000;
    private const string PanelPath = "UI/Big.prefab";
    private string _root = "";
    private HeadlessHost? _host;
    private Template? _template;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qz-bench-template-" + Guid.NewGuid().ToString("N"));
        string media = Path.Combine(_root, "Media");
        Directory.CreateDirectory(Path.Combine(media, "UI"));
        File.WriteAllText(Path.Combine(media, "UI", "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(media, PanelPath), BigTemplate(200));
        string stream = Path.Combine(_root, "stream");
        new ContentBuilder(new BuildOptions { Source = media, Out = stream }).Build();
        AppFolders.Configure(["--persistent", Path.Combine(_root, "persistent"), "--stream", stream]);
        _host = new HeadlessHost();
        AssetDesc desc = AssetManager.Get().LoadAsset(PanelPath, typeof(Node), false);
        _template = (Template)desc.m_asset!;
        // Warm the pool with one parked instance.
        AssetManager.Get().DestroyObject(AssetManager.Get().CreateObject(PanelPath, typeof(Node), true, false));
    }

    private static string BigTemplate(int nodes)
    {
        var sb = new StringBuilder("{\"root\":{\"id\":1,\"name\":\"Root\",\"children\":[");
        for (int i = 2; i <= nodes; i++)
        {
            sb.Append(i > 2 ? "," : "").Append("{\"id\":").Append(i).Append(",\"name\":\"n").Append(i).Append("\",\"position\":[1,2,3]}");
        }
        return sb.Append("]}}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetManager.Destroy();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void Fresh()
    {
        for (int i = 0; i < Count; i++)
        {
            EngineObject.Destroy(_template!.Instantiate());
        }
        _host!.RunFrame(1.0 / 60);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void Pooled()
    {
        AssetManager manager = AssetManager.Get();
        for (int i = 0; i < Count; i++)
        {
            AssetObj obj = manager.CreateObject(PanelPath, typeof(Node), true, false);
            manager.DestroyObject(obj);
        }
        _host!.RunFrame(1.0 / 60);
    }
}
