using System.Numerics;
using BenchmarkDotNet.Attributes;
using cs;
using Engine;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace Bench.FrameworkText;

/// <summary>
/// The framework's text layout: one paragraph of mixed Chinese and Latin (about 120 units) wrapped in a 300-unit
/// rect, glyphs already in the atlas. The memory column should read 0 B: lists are pooled and reused.
/// </summary>
[MemoryDiagnoser]
public class TextGeneratorBench
{
    private const string Paragraph = "战斗开始了！Battle begins at dawn, 所有玩家请准备好你们的装备和药水。" +
        "Gold 1200, gems 35; 经验值加成 +20%，持续时间【30分钟】。Good luck, 祝你好运！";

    private HeadlessHost _host = null!;
    private Node _node = null!;
    private readonly TextGenerator _generator = new();
    private readonly Engine.UI.VertexHelper _mesh = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        World.Current = _host.World;
        _node = new Node("text");
        var rt = _node.AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(300, 400);
        _generator.textData = new TextData { font = FontLibrary.Shared.Default, fontSize = 22 };
        _generator.GenerateTextMesh(Paragraph, _node, _mesh);
    }

    [Benchmark]
    public int Layout()
    {
        _generator.GenerateTextMesh(Paragraph, _node, _mesh);
        return _mesh.VertexCount;
    }
}
