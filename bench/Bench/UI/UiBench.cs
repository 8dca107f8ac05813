using BenchmarkDotNet.Attributes;
using Engine.Scene;

namespace Bench.UI;

/// <summary>
/// A whole headless frame (input, update, UI layout and mesh rebuild, draw list) of a 2,000-graphic UI: with nothing
/// changed, and with 100 labels getting new text. The batch count against the number of distinct icon textures is
/// printed once per case, for icons alternating textures in hierarchy order (batching never reorders, so each
/// icon is a batch) and for icons in runs of one texture.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private UiScene _scene = null!;
    private string[] _texts = null!;
    private int _flip;

    [Params(1, 4, 16)]
    public int Textures;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(Textures);
        // Strings made up front: the benchmark measures the UI, not string formatting.
        _texts = Enumerable.Range(0, 200).Select(i => "Score " + (i * 7919 % 100000)).ToArray();
        for (int i = 0; i < 5; i++)
        {
            _scene.Headless.RunFrame(1 / 60.0);
        }

        Console.WriteLine($"// textures {Textures}: graphics drawn {_scene.Ui.LastGraphicCount}, batches {_scene.Ui.LastBatchCount} with icons alternating");
        var grouped = new UiScene(Textures, groupedByTexture: true);
        grouped.Headless.RunFrame(1 / 60.0);
        Console.WriteLine($"// textures {Textures}: batches {grouped.Ui.LastBatchCount} with each window's icons in runs of one texture");
        World.Current = _scene.Host.World;
        // Rasterise every glyph the text benchmark uses before measuring.
        for (int k = 0; k < 2; k++)
        {
            ChangeLabels();
        }
    }

    [Benchmark(Baseline = true)]
    public int FrameNothingDirty()
    {
        World.Current = _scene.Host.World;
        _scene.Headless.RunFrame(1 / 60.0);
        return _scene.Ui.LastRebuildCount;
    }

    [Benchmark]
    public int FrameHundredLabelsChange()
    {
        World.Current = _scene.Host.World;
        ChangeLabels();
        return _scene.Ui.LastRebuildCount;
    }

    private void ChangeLabels()
    {
        int offset = (_flip++ & 1) * 100;
        var labels = _scene.Labels;
        for (int i = 0; i < 100; i++)
        {
            labels[i * 10].Text = _texts[offset + i];
        }

        _scene.Headless.RunFrame(1 / 60.0);
    }
}
