using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Text;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// 50 windows of 40 graphics each (2,000 in all): a background, 19 icons and 20 labels per window, the icons'
/// sprites spread over <c>textures</c> distinct textures: alternating in hierarchy order, or, with
/// <c>groupedByTexture</c>, in runs of one texture inside each window.
/// </summary>
internal sealed class UiScene
{
    public const int Windows = 50;
    public const int GraphicsPerWindow = 40;

    public readonly RecordingBackend Backend = new() { CopyLists = false };
    public readonly EngineHost Host;
    public readonly List<Label> Labels = [];

    /// <summary>The headless host of a scene made without one.</summary>
    public HeadlessHost Headless => (HeadlessHost)Host;

    public UiScene(int textures, bool groupedByTexture = false) : this(null, textures, groupedByTexture)
    {
    }

    /// <summary>The scene in the given host's world (a real window), or in a headless one recording its lists.</summary>
    public UiScene(EngineHost? host, int textures, bool groupedByTexture = false)
    {
        Host = host ?? new HeadlessHost(720, 1280, Backend);
        World.Current = Host.World;
        var sprites = new Sprite[textures];
        for (int t = 0; t < textures; t++)
        {
            var pixels = Enumerable.Repeat(new Color32((byte)(t * 37), 128, 200), 16 * 16).ToArray();
            sprites[t] = Sprite.Create(Texture.FromPixels(16, 16, pixels));
        }
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(768, 1366);
        var font = FontLibrary.Shared.Default;
        int icon = 0;
        const int iconsPerWindow = (GraphicsPerWindow - 1) / 2;
        for (int w = 0; w < Windows; w++)
        {
            var window = Rect("window" + w, root, new Vector2(20 + w % 5 * 140, 20 + w / 5 * 130), new Vector2(130, 120));
            window.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f, 0.9f);
            for (int i = 0; i < iconsPerWindow; i++)
            {
                var n = Rect("icon" + i, window, new Vector2(4 + i % 5 * 25, 4 + i / 5 * 25), new Vector2(20, 20));
                int t = groupedByTexture ? i * textures / iconsPerWindow : icon++ % textures;
                n.AddComponent<Image>().Sprite = sprites[t];
            }
            for (int i = 0; i < GraphicsPerWindow - 1 - (GraphicsPerWindow - 1) / 2; i++)
            {
                var n = Rect("label" + i, window, new Vector2(4, 60 + i * 3), new Vector2(120, 14));
                var label = n.AddComponent<Label>();
                label.Font = font;
                label.FontSize = 10;
                label.Text = "Label " + i;
                Labels.Add(label);
            }
        }
    }

    private static Node Rect(string name, Node parent, Vector2 position, Vector2 size)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return n;
    }

    public UiRegistry Ui => Host.World.GetService<UiRegistry>();
}
