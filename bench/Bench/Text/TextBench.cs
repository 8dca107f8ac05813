using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Render;
using Engine.Text;
using SkiaSharp;

namespace Bench.Text;

/// <summary>
/// Laying out and meshing a chat-sized mixed Latin/CJK string whose glyphs are already in the atlas, against
/// SkiaSharp measuring the same string's advances (the least any layout on top of Skia must do).
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    private const string Text = "Player 小明 joined the battle! 【系统】欢迎来到新世界，祝你好运。 Score: 12345";

    private readonly FontLibrary _library = new();
    private readonly TextLayout _layout = new();
    private readonly DrawList _list = new();
    private readonly float[] _widths = new float[Text.Length];
    private readonly ushort[] _glyphIds = new ushort[Text.Length];
    private Font _font = null!;
    private FontAtlas _atlas = null!;
    private SKTypeface _typeface = null!;
    private SKFont _skFont = null!;
    private TextSettings _settings;

    [GlobalSetup]
    public void Setup()
    {
        _font = _library.Default;
        _atlas = _font.GetAtlas(24);
        _atlas.RequestCharacters(Text);
        _settings = new TextSettings(_font, 24, HorizontalAlignment.Center, MaxWidth: 300f);
        _typeface = SKTypeface.FromFile(_font.Faces[0].Source, _font.Faces[0].FaceIndex);
        _skFont = new SKFont(_typeface, 24);
        _skFont.GetGlyphs(Text, _glyphIds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _skFont.Dispose();
        _typeface.Dispose();
        _library.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float SkiaGlyphWidths()
    {
        _skFont.GetGlyphWidths(_glyphIds, _widths, Span<SKRect>.Empty, null);
        return _widths[^1];
    }

    [Benchmark]
    public float GlyphLookups()
    {
        float sum = 0f;
        foreach (char c in Text)
        {
            sum += _atlas.GetGlyph(c).Advance;
        }

        return sum;
    }

    [Benchmark]
    public int LayoutAndMesh()
    {
        _list.Clear();
        _layout.Layout(Text, _settings);
        _layout.WriteTo(_list, Matrix4x4.Identity, 1f, Color32.White, Material.TextDefault);
        return _list.IndexCount;
    }
}
