using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a recording backend and one overlay canvas (with a raycaster) filling the screen.</summary>
internal sealed class UiRig
{
    public readonly RecordingBackend Recording = new();
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public UiRig(int width = 400, int height = 800)
    {
        Host = new HeadlessHost(width, height, Recording);
        World.Current = Host.World;
        var root = new Node("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Frame();
    }

    public UiRegistry Ui => Host.World.GetService<UiRegistry>();

    public void Frame(double seconds = 1 / 60.0) => Host.RunFrame(seconds);

    public static Node Panel(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return n;
    }

    /// <summary>A white image covering <paramref name="min"/>..<paramref name="max"/> in canvas units from the lower left.</summary>
    public Image AddImage(string name, Node? parent, Vector2 min, Vector2 max, Texture? texture = null)
    {
        var n = Panel(name, parent ?? Canvas.Node, Vector2.Zero, Vector2.Zero, (min + max) / 2, max - min);
        var image = n.AddComponent<Image>();
        if (texture is not null)
        {
            image.Sprite = Sprite.Create(texture);
        }

        return image;
    }

    public void Touch(int finger, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        Host.Platform.AddTouch(new Touch { FingerId = finger, Phase = phase, Position = position, DeltaPosition = delta });

    public static Texture Solid(Color32 color, int size = 2) => Texture.FromPixels(size, size, Enumerable.Repeat(color, size * size).ToArray());
}
