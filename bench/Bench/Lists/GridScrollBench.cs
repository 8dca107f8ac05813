using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Scripts.UI;

namespace Bench.Lists;

/// <summary>
/// One headless frame of a 10,000-element grid (an icon and a name per cell, four a row, 880 units of viewport)
/// scrolling steadily up and down, virtualised (instances only for the rows on screen, recycled) against the same
/// list with every element instantiated. The setup prints how many element instances are alive.
/// </summary>
[MemoryDiagnoser]
public class GridScrollBench
{
    private const int Amount = 10_000;
    private static readonly Vector2 s_viewport = new(680, 880), s_cell = new(155, 196);

    private HeadlessHost _host = null!;
    private ComUIListScript _list = null!;
    private RectTransform _content = null!;
    private float _y, _direction = 1;
    private string[] _names = null!;
    private Sprite[] _icons = null!;

    [Params(true, false)]
    public bool Virtualised;

    private sealed class Cell(Image icon, Label name)
    {
        public readonly Image Icon = icon;
        public readonly Label Name = name;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(720, 1280, new RecordingBackend { CopyLists = false });
        World.Current = _host.World;
        _names = Enumerable.Range(0, Amount).Select(i => "Item #" + (i + 1)).ToArray();
        _icons = Enumerable.Range(0, 16).Select(i => Sprite.Create(Texture.FromPixels(2, 2, Enumerable.Repeat(new Color32((byte)(i * 15), 120, 200), 4).ToArray()))).ToArray();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var listNode = new Node("Grid", canvas);
        Rect(listNode, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, s_viewport);
        _list = listNode.AddComponent<ComUIListScript>();
        var scrollNode = new Node("Scroll", listNode);
        Rect(scrollNode, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        scrollNode.AddComponent<RectMask2D>();
        var scroll = scrollNode.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = new Node("Content", scrollNode);
        scroll.Content = Rect(content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, s_viewport);
        var item = new Node("Cell", content);
        Rect(item, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, s_cell);
        item.AddComponent<Image>();
        item.AddComponent<ComUIListElementScript>();
        var icon = new Node("Icon", item);
        Rect(icon, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 22), new Vector2(96, 96));
        icon.AddComponent<Image>();
        var name = new Node("Name", item);
        Rect(name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -66), new Vector2(146, 56));
        name.AddComponent<Label>().FontSize = 19;

        _list.m_listType = ComUIListScript.enUIListType.VerticalGrid;
        _list.m_elementSpacing = new Vector2(10, 10);
        _list.m_elementPadding = new Vector2(10, 10);
        _list.m_useOptimized = Virtualised;
        _list.onBindItem = static node => new Cell(node.Find("Icon")!.GetComponent<Image>()!, node.Find("Name")!.GetComponent<Label>()!);
        _list.onItemVisiable = e =>
        {
            var cell = (Cell)e.m_bindObject!;
            cell.Icon.Sprite = _icons[e.m_index % _icons.Length];
            cell.Name.Text = _names[e.m_index];
        };
        _list.Initialize();
        _list.SetElementAmount(Amount);
        _content = scroll.Content;
        // Virtualised: one whole pass up and down, so every name's glyphs, pool and buffer are at their size. The
        // reference has every element built already; a few frames settle it.
        int frames = Virtualised ? (int)(MaxY / 23) * 2 + 10 : 30;
        for (int i = 0; i < frames; i++)
        {
            ScrollFrame();
        }
        int rows = (int)MathF.Ceiling(s_viewport.Y / (s_cell.Y + 10));
        Console.WriteLine($"// virtualised {Virtualised}: element instances alive {_list.m_content!.ChildCount - 1} "
            + $"(at most {_list.m_elementScripts.Count} in use; {rows} rows fit the viewport, 4 a row: bound (rows + 2) x 4 = {(rows + 2) * 4})");
    }

    private float MaxY => _list.contentSize.Y - s_viewport.Y;

    private static RectTransform Rect(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>23 units a frame (about 1,400 a second at 60 frames), turning at either end.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        World.Current = _host.World;
        _y += 23 * _direction;
        if (_y >= MaxY || _y <= 0)
        {
            _direction = -_direction;
            _y = Math.Clamp(_y, 0, MaxY);
        }
        _content.AnchoredPosition = new Vector2(0, _y);
        _host.RunFrame(1 / 60.0);
        return _list.m_elementScripts.Count;
    }
}
