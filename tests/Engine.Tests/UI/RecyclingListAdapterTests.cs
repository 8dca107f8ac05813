using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Recycling;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A list of items whose heights come from a table: each view measures to its item's height through a fitter.</summary>
internal sealed class HeightsAdapter : RecyclingListAdapter<ListAdapterParams, HeightsAdapter.Holder>
{
    internal sealed class Holder : ItemViewsHolder
    {
        public LayoutElement Element = null!;
        public int Updates;

        public override void CollectViews() => Element = Root.Node.GetComponent<LayoutElement>()!;
    }

    public Node Template = null!;
    public List<float> Heights = new();
    public List<bool> Measured = new();
    // Which data item each index holds, so a view can be checked after items moved.
    public List<int> Ids = new();
    private int _nextId;
    public readonly List<string> Log = new();
    /// <summary>No names and no log lines: for measuring what the list itself allocates.</summary>
    public bool Quiet;

    protected override Holder CreateViewsHolder(int itemIndex)
    {
        var vh = new Holder();
        vh.Init(Template, Parameters.ScrollRect!.Content!.Node, itemIndex);
        return vh;
    }

    protected override void UpdateViewsHolder(Holder vh)
    {
        vh.Updates++;
        vh.Element.PreferredHeight = Heights[vh.ItemIndex];
        if (!Quiet)
        {
            vh.Root.Node.Name = "item " + Ids[vh.ItemIndex];
        }
        if (!Measured[vh.ItemIndex])
        {
            vh.MarkForRebuild();
            ScheduleComputeVisibilityTwinPass();
        }
    }

    protected override void OnItemSizeMeasured(Holder vh)
    {
        Measured[vh.ItemIndex] = true;
        vh.Root.Node.GetComponent<ContentSizeFitter>()!.Enabled = false;
    }

    protected override void OnBeforeRecycleOrDisableViewsHolder(Holder vh, int newItemIndex)
    {
        if (!Quiet)
        {
            Log.Add(vh.ItemIndex + ">" + newItemIndex);
        }
    }

    protected override void OnViewportSizeChanged()
    {
        Log.Add("viewport");
        for (int i = 0; i < Measured.Count; i++)
        {
            Measured[i] = false;
        }
    }

    public void SetItems(IEnumerable<float> heights)
    {
        Heights = heights.ToList();
        Measured = Heights.Select(_ => false).ToList();
        Ids = Heights.Select(_ => _nextId++).ToList();
    }

    public void Insert(int index, params float[] heights)
    {
        Heights.InsertRange(index, heights);
        Measured.InsertRange(index, heights.Select(_ => false));
        Ids.InsertRange(index, heights.Select(_ => _nextId++));
        InsertItems(index, heights.Length, contentPanEndEdgeStationary: true);
    }

    public void Remove(int index, int count)
    {
        Heights.RemoveRange(index, count);
        Measured.RemoveRange(index, count);
        Ids.RemoveRange(index, count);
        RemoveItems(index, count, contentPanEndEdgeStationary: true);
    }
}

[Collection(EngineStateCollection.Name)]
public sealed class RecyclingListAdapterTests
{
    private readonly UiRig _rig = new(400, 800);
    private readonly HeightsAdapter _list;
    private readonly ScrollRect _scroll;
    private readonly RectTransform _viewport;

    public RecyclingListAdapterTests()
    {
        Node scrollNode = UiRig.Panel("Scroll", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 500), Vector2.Zero);
        _viewport = scrollNode.GetComponent<RectTransform>()!;
        _scroll = scrollNode.AddComponent<ScrollRect>();
        _scroll.Inertia = false;
        _scroll.MovementType = MovementType.Unrestricted;
        var content = new Node("Content", scrollNode);
        _scroll.Content = content.AddComponent<RectTransform>();
        var template = new Node("Item", scrollNode);
        template.AddComponent<RectTransform>();
        template.AddComponent<LayoutElement>();
        template.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        template.SetActive(false);
        _list = new Node("List", _rig.Canvas.Node).AddComponent<HeightsAdapter>();
        _list.Template = template;
        _list.Parameters = new ListAdapterParams { ScrollRect = _scroll, DefaultItemSize = 100, Spacing = 10, PaddingStart = 5, PaddingEnd = 5, CrossPaddingStart = 20, CrossPaddingEnd = 10 };
        _list.Init();
    }

    private static IEnumerable<float> Mixed(int count) => Enumerable.Range(0, count).Select(i => 30f + i * 37 % 90);

    private void Reset(IEnumerable<float> heights, bool endEdge = false)
    {
        _list.SetItems(heights);
        _list.ResetItems(_list.Heights.Count, endEdge);
    }

    private float ExpectedStart(int index) => 5 + _list.Heights.Take(index).Sum() + 10 * index;

    private int[] VisibleIndices() => Enumerable.Range(0, _list.VisibleItemsCount).Select(i => _list.GetItemViewsHolder(i).ItemIndex).ToArray();

    private void AssertPlaced()
    {
        for (int i = 0; i < _list.VisibleItemsCount; i++)
        {
            HeightsAdapter.Holder vh = _list.GetItemViewsHolder(i);
            Assert.Equal("item " + _list.Ids[vh.ItemIndex], vh.Root.Node.Name);
            Assert.Equal(new Vector2(5, -_list.GetItemStart(vh.ItemIndex)), vh.Root.AnchoredPosition);
            Assert.Equal(new Vector2(270, _list.Heights[vh.ItemIndex]), vh.Root.Size);
            if (i > 0)
            {
                int previous = vh.ItemIndex - 1;
                Assert.Equal(_list.GetItemStart(previous) + _list.Heights[previous] + 10, _list.GetItemStart(vh.ItemIndex), 3);
            }
        }
    }

    [Fact]
    public void Items_are_measured_in_the_same_pass_and_placed_one_after_another()
    {
        Reset(Mixed(50));

        Assert.True(_list.Measured.Take(_list.VisibleItemsCount).All(m => m));
        AssertPlaced();
        float end = ExpectedStart(_list.VisibleItemsCount - 1);
        Assert.True(end <= 500 && end + _list.Heights[_list.VisibleItemsCount - 1] + 10 > 500 - 120, "the views fill the viewport: " + end);
        // Unmeasured items count at the default size.
        Assert.Equal(5 + _list.Heights.Take(_list.VisibleItemsCount).Sum() + 100 * (50 - _list.VisibleItemsCount) + 10 * 49 + 5, _list.ContentSize);
    }

    [Fact]
    public void Only_visible_items_have_views_while_scrolling_through_the_whole_list()
    {
        Reset(Mixed(1000));
        int most = 0;
        for (int step = 0; step < 4000 && _list.ScrollOffset < _list.ContentSize - 500; step++)
        {
            _scroll.Content!.AnchoredPosition = new Vector2(0, step * 23f);
            _rig.Frame();
            int[] shown = VisibleIndices();
            float from = _list.ScrollOffset, to = from + 500;
            int[] expected = Enumerable.Range(0, 1000).Where(i => _list.GetItemStart(i) + _list.GetItemSize(i) >= from && _list.GetItemStart(i) <= to).ToArray();
            Assert.True(expected.SequenceEqual(shown), step + ": " + string.Join(",", expected) + " / " + string.Join(",", shown) + " at " + from);
            AssertPlaced();
            most = Math.Max(most, shown.Length);
        }
        Assert.True(_list.Measured.All(m => m));
        // Views are made only for the most that were visible at once; the rest are reused.
        Assert.Equal(most, _list.CreatedViewsCount);
    }

    [Fact]
    public void Appending_with_the_end_edge_still_keeps_a_list_at_its_bottom_on_its_newest_item()
    {
        Reset(Enumerable.Repeat(60f, 20), endEdge: true);
        // The last item's end at the viewport's end: the end padding (5) stays below.
        _list.ScrollTo(19, 1f, 1f);
        Assert.Equal(5f, _list.ContentSize - _list.ScrollOffset - 500, 3);

        for (int i = 0; i < 5; i++)
        {
            _list.Insert(_list.GetItemsCount(), 40 + i * 10);
            _rig.Frame();
            Assert.Equal(5f, _list.ContentSize - _list.ScrollOffset - 500, 3);
            Assert.Equal(_list.GetItemsCount() - 1, VisibleIndices()[^1]);
            AssertPlaced();
        }
    }

    [Fact]
    public void Inserting_at_the_start_with_the_end_edge_still_leaves_what_is_on_screen_in_place()
    {
        Reset(Enumerable.Repeat(60f, 30), endEdge: true);
        _list.ScrollTo(10);
        HeightsAdapter.Holder tenth = _list.GetItemViewsHolderIfVisible(10)!;
        float onScreen = _list.GetItemStart(10) - _list.ScrollOffset;

        _list.Insert(0, 50f, 70f);

        Assert.Same(tenth, _list.GetItemViewsHolderIfVisible(12));
        Assert.Equal(onScreen, _list.GetItemStart(12) - _list.ScrollOffset, 3);
        AssertPlaced();

        _list.Remove(0, 3);
        Assert.Same(tenth, _list.GetItemViewsHolderIfVisible(9));
        Assert.Equal(onScreen, _list.GetItemStart(9) - _list.ScrollOffset, 3);
        AssertPlaced();
    }

    [Fact]
    public void A_short_list_starts_at_the_top_whatever_edge_is_kept()
    {
        Reset(Enumerable.Repeat(60f, 3), endEdge: true);
        _list.Insert(3, 60f);

        Assert.Equal(0f, _list.ScrollOffset);
        Assert.Equal([0, 1, 2, 3], VisibleIndices());
        _list.RemoveItems(0, 10, true);
        Assert.Equal(0, _list.VisibleItemsCount);
        _list.RemoveItems(0, 1, true);
        Assert.Equal(0, _list.GetItemsCount());
    }

    [Fact]
    public void Resizing_an_item_moves_the_items_after_it_and_scroll_to_places_an_item_by_its_pivot()
    {
        Reset(Enumerable.Repeat(60f, 40));
        _list.ScrollTo(20, 0.5f, 0.5f);
        Assert.Equal(_list.GetItemStart(20) + 30 - 250, _list.ScrollOffset, 3);

        _list.Heights[21] = 200;
        _list.RequestChangeItemSizeAndUpdateLayout(21, 200);

        Assert.Equal(200, _list.GetItemSize(21));
        Assert.Equal(_list.GetItemStart(21) + 210, _list.GetItemStart(22));
        AssertPlaced();
        Assert.Equal(0f, _list.RequestChangeItemSizeAndUpdateLayout(99, 5));
    }

    [Fact]
    public void A_smooth_scroll_arrives_after_its_duration_and_a_progress_callback_can_stop_it()
    {
        Reset(Enumerable.Repeat(60f, 100));
        Assert.True(_list.SmoothScrollTo(50, 0.5f));
        Assert.False(_list.SmoothScrollTo(10, 0.5f));
        for (int i = 0; i < 40; i++)
        {
            _rig.Frame();
        }
        Assert.Equal(_list.GetItemStart(50), _list.ScrollOffset, 2);
        Assert.NotNull(_list.GetItemViewsHolderIfVisible(50));

        var seen = new List<float>();
        Assert.True(_list.SmoothScrollTo(0, 1f, onProgress: p => { seen.Add(p); return p < 0.3f; }));
        for (int i = 0; i < 80; i++)
        {
            _rig.Frame();
        }
        Assert.False(_list.IsAnimatingScroll);
        Assert.InRange(_list.ScrollOffset, 1f, _list.GetItemStart(50) - 1);
        Assert.True(seen[^1] >= 0.3f && seen.Count < 30);
    }

    [Fact]
    public void A_new_viewport_size_remeasures_the_visible_items()
    {
        Reset(Mixed(30));
        _list.Log.Clear();

        _viewport.SizeDelta = new Vector2(300, 700);
        _rig.Frame();

        Assert.Contains("viewport", _list.Log);
        Assert.True(_list.Measured.Take(_list.VisibleItemsCount).All(m => m), string.Join(",", _list.Measured.Take(_list.VisibleItemsCount)) + " " + _list.VisibleItemsCount);
        AssertPlaced();
    }

    [Fact]
    public void Appending_and_dropping_items_at_the_bottom_of_a_warm_list_allocates_nothing()
    {
        _list.Quiet = true;
        Reset(Mixed(500), endEdge: true);
        void Churn(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _list.Heights.Add(30 + i % 7 * 13);
                _list.Measured.Add(false);
                _list.Ids.Add(i);
                _list.InsertItems(_list.GetItemsCount(), 1, contentPanEndEdgeStationary: true);
                _list.Heights.RemoveAt(0);
                _list.Measured.RemoveAt(0);
                _list.Ids.RemoveAt(0);
                _list.RemoveItems(0, 1, contentPanEndEdgeStationary: true);
                _rig.Frame();
            }
        }
        Churn(300);
        _rig.Recording.CopyLists = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Churn(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still at the very bottom.
        Assert.Equal(0f, _list.ContentSize - _list.ScrollOffset - 500, 2);
    }

    [Fact]
    public void Scrolling_a_warm_list_allocates_nothing()
    {
        _list.Quiet = true;
        Reset(Mixed(2000));
        void Sweep()
        {
            for (int step = 0; step < 400; step++)
            {
                _scroll.Content!.AnchoredPosition = new Vector2(0, step * 47f);
                _rig.Frame();
            }
        }
        Sweep();
        Sweep();
        _rig.Recording.CopyLists = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
