using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace cs.Tests.Text;

/// <summary>A headless host drawing into a recording backend, with one overlay canvas over the screen.</summary>
internal sealed class TextRig
{
    public readonly RecordingBackend Recording = new();
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public TextRig(int width = 400, int height = 800)
    {
        Host = new HeadlessHost(width, height, Recording);
        World.Current = Host.World;
        Canvas = new Node("Canvas").AddComponent<Canvas>();
        Frame();
    }

    public static Font Font => FontLibrary.Shared.Default;

    public void Frame() => Host.RunFrame(1 / 60.0);

    /// <summary>A node under the canvas with a rect of <paramref name="size"/> around <paramref name="pivot"/> at the canvas centre.</summary>
    public Node Panel(Vector2 size, Vector2? pivot = null, Node? parent = null)
    {
        var node = new Node("Text", parent ?? Canvas.Node);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        return node;
    }

    public TextGraphic AddText(string text, Vector2 size, int fontSize = 20, Vector2? pivot = null)
    {
        var graphic = Panel(size, pivot).AddComponent<TextGraphic>();
        graphic.font = Font;
        graphic.fontSize = fontSize;
        graphic.text = text;
        return graphic;
    }
}
