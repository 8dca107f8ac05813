using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Recycling;

namespace Bench.Lists;

/// <summary>
/// A chat of 5,000 messages of mixed lengths (wrapped text, so mixed heights), one message appended and the oldest
/// dropped each frame with the view kept on the newest: the recycling adapter (views for the visible bubbles, the new
/// one measured) against every message as a node of a vertical layout group that sizes the content.
/// </summary>
[MemoryDiagnoser]
public class ChatAppendBench
{
    private const int Messages = 5_000;
    private static readonly Vector2 s_viewport = new(680, 940);

    private HeadlessHost _host = null!;
    private string[] _texts = null!;
    private int _next;
    private BenchChat? _chat;
    private Node? _column;
    private Node _template = null!;

    [Params(true, false)]
    public bool Virtualised;

    /// <summary>Views whose label shows a message; measured by the fitter on the view's root when new.</summary>
    private sealed class BenchChat : RecyclingListAdapter<ListAdapterParams, BenchChat.View>
    {
        public sealed class View : ItemViewsHolder
        {
            public Label Text = null!;
            public ContentSizeFitter Fitter = null!;

            public override void CollectViews()
            {
                Text = Root.Node.GetComponentInChildren<Label>()!;
                Fitter = Root.Node.GetComponent<ContentSizeFitter>()!;
            }
        }

        public Node Template = null!;
        public readonly List<string> Lines = new();
        public readonly List<bool> Measured = new();

        protected override View CreateViewsHolder(int itemIndex)
        {
            var vh = new View();
            vh.Init(Template, Parameters.ScrollRect!.Content!.Node, itemIndex);
            return vh;
        }

        protected override void UpdateViewsHolder(View vh)
        {
            vh.Text.Text = Lines[vh.ItemIndex];
            vh.Fitter.Enabled = false;
            if (!Measured[vh.ItemIndex])
            {
                vh.MarkForRebuild();
                ScheduleComputeVisibilityTwinPass();
            }
        }

        protected override void OnItemSizeMeasured(View vh)
        {
            Measured[vh.ItemIndex] = true;
            vh.Fitter.Enabled = false;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(720, 1280, new RecordingBackend { CopyLists = false });
        World.Current = _host.World;
        string[] words = ["hello", "the", "market", "opens", "at", "noon", "bring", "your", "gold", "and", "a", "friend", "or", "two", "today"];
        var random = new Random(5);
        _texts = Enumerable.Range(0, 64).Select(_ => string.Join(' ', Enumerable.Range(0, 2 + random.Next(30)).Select(_ => words[random.Next(words.Length)]))).ToArray();
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new Node("View", canvas);
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SizeDelta = s_viewport;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new Node("Content", view);
        scroll.Content = content.AddComponent<RectTransform>();

        _template = new Node("Bubble", view);
        _template.AddComponent<RectTransform>();
        var group = _template.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectPadding(12, 12, 8, 8);
        group.ChildForceExpandHeight = false;
        _template.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _template.AddComponent<Image>();
        var text = new Node("Text", _template);
        text.AddComponent<RectTransform>();
        var label = text.AddComponent<Label>();
        label.FontSize = 24;
        _template.SetActive(false);

        if (Virtualised)
        {
            _chat = new Node("Chat", canvas).AddComponent<BenchChat>();
            _chat.Template = _template;
            _chat.Parameters = new ListAdapterParams { ScrollRect = scroll, DefaultItemSize = 80, Spacing = 6, PaddingStart = 8, PaddingEnd = 8 };
            _chat.Init();
            for (int i = 0; i < Messages; i++)
            {
                _chat.Lines.Add(_texts[i % _texts.Length]);
                _chat.Measured.Add(false);
            }
            _chat.ResetItems(Messages, contentPanEndEdgeStationary: true);
        }
        else
        {
            // The reference: every message a node; the group lays all of them out, the fitter sizes the content.
            var column = content.AddComponent<VerticalLayoutGroup>();
            column.Spacing = 6;
            column.ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Content.AnchorMin = new Vector2(0, 1);
            scroll.Content.AnchorMax = new Vector2(1, 1);
            scroll.Content.Pivot = new Vector2(0.5f, 1);
            _column = content;
            for (int i = 0; i < Messages; i++)
            {
                AddNode(_texts[i % _texts.Length]);
            }
        }
        for (int i = 0; i < 200; i++)
        {
            AppendFrame();
        }
        Console.WriteLine($"// virtualised {Virtualised}: {(Virtualised ? _chat!.CreatedViewsCount : _column!.ChildCount)} message views for {Messages} messages");
    }

    private void AddNode(string line)
    {
        var node = Node.Instantiate(_template, _column);
        node.GetComponentInChildren<Label>(includeInactive: true)!.Text = line;
        node.GetComponent<ContentSizeFitter>()!.Enabled = false;
        node.SetActive(true);
    }

    [Benchmark]
    public float AppendFrame()
    {
        World.Current = _host.World;
        string line = _texts[_next++ % _texts.Length];
        if (_chat != null)
        {
            _chat.Lines.Add(line);
            _chat.Measured.Add(false);
            _chat.InsertItems(_chat.GetItemsCount(), 1, contentPanEndEdgeStationary: true);
            _chat.Lines.RemoveAt(0);
            _chat.Measured.RemoveAt(0);
            _chat.RemoveItems(0, 1, contentPanEndEdgeStationary: true);
        }
        else
        {
            AddNode(line);
            EngineObject.Destroy(_column!.GetChild(0));
            _column.GetComponentInParent<ScrollRect>()!.VerticalNormalizedPosition = 0;
        }
        _host.RunFrame(1 / 60.0);
        return _chat?.ScrollOffset ?? 0;
    }
}
