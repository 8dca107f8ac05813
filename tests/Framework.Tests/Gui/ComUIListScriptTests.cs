using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Scripts.UI;
using Xunit;
using ListType = Scripts.UI.ComUIListScript.enUIListType;

namespace cs.Tests;

/// <summary>The recycling list on real nodes: layout per arrangement, virtualisation, selection, scrolling and snapping.</summary>
[Collection(EngineCollection.Name)]
public sealed class ComUIListScriptTests
{
    private readonly ListRig _rig = new();

    private static (int left, int top, int width, int height) R(stRect r) => (r.m_left, r.m_top, r.m_width, r.m_height);

    // type, viewport w/h, element w/h, spacing, padding x/y, then index 4's rectangle
    [Theory]
    [InlineData(ListType.Vertical, 300, 300, 100, 50, 5, 10, 20, 10, -20 - 4 * 55, 100, 50)]
    [InlineData(ListType.Horizontal, 300, 300, 100, 50, 5, 10, 20, 10 + 4 * 105, -20, 100, 50)]
    // 320 wide, 100 + 10: three a row (a fourth would end at 430)
    [InlineData(ListType.VerticalGrid, 320, 300, 100, 50, 10, 0, 0, 110, -60, 100, 50)]
    // 130 high, 50 + 10: two a column (a third would end at 170)
    [InlineData(ListType.HorizontalGrid, 300, 130, 100, 50, 10, 0, 0, 220, 0, 100, 50)]
    public void Each_arrangement_places_elements_from_the_top_left_with_padding_and_spacing(ListType type, int vw, int vh, int ew, int eh,
        float spacing, int padX, int padY, int left, int top, int width, int height)
    {
        ComUIListScript list = _rig.List(type, new Vector2(vw, vh), new Vector2(ew, eh), 10, l =>
        {
            l.m_elementSpacing = new Vector2(spacing);
            l.m_elementPadding = new Vector2(padX, padY);
            l.m_useOptimized = true;
        });

        stRect r = list.GetElementRect(4);
        Assert.Equal((left, top, width, height), R(r));
        Assert.Equal((r.m_left + width, r.m_top - height), (r.m_right, r.m_bottom));
        Assert.Equal(new Vector2(left + width / 2f, top - height / 2f), r.m_center);
    }

    [Fact]
    public void Grid_rows_and_content_size_count_the_end_padding_and_a_trailer()
    {
        ComUIListScript list = _rig.List(ListType.VerticalGrid, new Vector2(320, 100), new Vector2(100, 50), 7, l =>
        {
            l.m_elementSpacing = new Vector2(10, 10);
            l.m_elementPadding = new Vector2(0, 5);
            var trailer = new Node("More", l.Node);
            ListRig.Rect(trailer, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
            l.m_extraContent = trailer;
        });

        // Rows at -5, -65, -125: three, three and one.
        Assert.Equal((0, -125), (list.GetElementRect(6).m_left, list.GetElementRect(6).m_top));
        Assert.Equal((220, -65), (list.GetElementRect(5).m_left, list.GetElementRect(5).m_top));
        // Bottom of the last row (175) + end padding 5, then the trailer (40 + spacing 10) below the last offset.
        Assert.Equal(new Vector2(320, 230), list.contentSize);
        Assert.True(list.m_extraContent!.ActiveSelf);
        Assert.Same(list.m_content, list.m_extraContent.Parent);
        Assert.Equal(new Vector2(110, -125), list.m_extraContent.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Per_element_sizes_set_heights_of_a_vertical_list_and_a_layout_offset_shifts_the_start()
    {
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 0, l => l.m_elementLayoutOffset = -7);
        list.SetElementAmount(3, [new Vector2(999, 20), new Vector2(999, 30), new Vector2(999, 40)]);

        Assert.Equal((0, -7, 100, 20), R(list.GetElementRect(0)));
        Assert.Equal((0, -27, 100, 30), R(list.GetElementRect(1)));
        Assert.Equal((0, -57, 100, 40), R(list.GetElementRect(2)));

        // A size list of the wrong length changes nothing.
        list.SetElementAmount(3, [new Vector2(1, 1), new Vector2(1, 1)]);
        Assert.Equal(3, list.GetElementAmount());
        Assert.Equal((0, -27, 100, 30), R(list.GetElementRect(1)));
    }

    [Fact]
    public void An_optimised_list_has_instances_only_for_visible_indices_and_reuses_them_while_scrolling()
    {
        var visible = new List<int>();
        var recycled = 0;
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 0, l =>
        {
            l.m_useOptimized = true;
            l.onItemVisiable = e => visible.Add(e.m_index);
            l.OnItemRecycle = _ => recycled++;
        });
        list.SetElementAmount(100);

        // Index 6 touches the lower edge at -300.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], ListRig.Shown(list));

        RectTransform content = list.m_contentRectTransform!;
        int most = 0;
        for (float y = 0; y <= 100 * 50 - 300; y += 17)
        {
            content.AnchoredPosition = new Vector2(0, y);
            _rig.Frame();
            int[] shown = ListRig.Shown(list);
            // Touching edges count: index i shows while y - 50i - 50 <= 0 and y - 50i >= -300.
            int first = Math.Max(0, (int)MathF.Ceiling(y / 50f - 1)), last = Math.Min(99, (int)MathF.Floor((y + 300) / 50f));
            Assert.Equal(Enumerable.Range(first, last - first + 1).ToArray(), shown);
            most = Math.Max(most, shown.Length);
            foreach (ComUIListElementScript e in list.m_elementScripts)
            {
                // A recycled instance shows its new index: its name, its place and its selection script say so.
                Assert.Equal("Item_" + e.m_index, e.Node.Name);
                Assert.Equal(new Vector2(0, -50 * e.m_index), e.Node.GetComponent<RectTransform>()!.AnchoredPosition);
                Assert.Equal(e.m_index, e.Node.GetComponent<ComUIListElementSelectionScript>()!.m_indexInList);
                Assert.Same(e, list.GetElemenet(e.m_index));
            }
        }
        Assert.True(most <= 8);
        // Besides the template, only as many instances were ever made as were visible at once.
        Assert.Equal(most, list.m_content!.ChildCount - 1);
        Assert.True(recycled > 90);
        Assert.Contains(99, visible);
        Assert.Null(list.GetElemenet(0));
        Assert.Null(list.GetElemenet(100));
        Assert.Equal(default, list.GetElementRect(-1));
    }

    [Fact]
    public void A_list_without_optimisation_instantiates_every_element()
    {
        ComUIListScript list = _rig.List(ListType.Horizontal, new Vector2(300, 300), new Vector2(100, 50), 12);

        Assert.Equal(Enumerable.Range(0, 12).ToArray(), ListRig.Shown(list));
    }

    [Fact]
    public void Setting_the_amount_to_zero_recycles_everything_hides_the_trailer_and_shows_the_zero_tips()
    {
        Node? tips = null;
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 5, l =>
        {
            tips = new Node("Empty", l.Node);
            l.m_ZeroTipsObj = tips;
            var trailer = new Node("More", l.Node);
            ListRig.Rect(trailer, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
            l.m_extraContent = trailer;
        });
        Assert.False(tips!.ActiveSelf);
        Assert.True(list.m_extraContent!.ActiveSelf);

        list.SetElementAmount(0);

        Assert.Empty(list.m_elementScripts);
        Assert.Equal(5, list.m_unUsedElementScripts.Count);
        Assert.All(list.m_unUsedElementScripts, e => Assert.Equal(0f, e.m_canvasGroup!.Alpha));
        Assert.False(list.m_extraContent.ActiveSelf);
        Assert.True(tips.ActiveSelf);
    }

    [Fact]
    public void Selecting_calls_the_display_callbacks_and_selecting_the_same_index_again_reports_nothing()
    {
        var log = new List<string>();
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 5, l =>
        {
            l.onItemSelected = e => log.Add("selected " + e.m_index);
            l.onItemChageDisplay = (e, on) => log.Add(e.m_index + (on ? " on" : " off"));
        });
        log.Clear();

        list.SelectElement(2, true);
        list.SelectElement(2, true);
        list.SelectElement(3, false);

        Assert.Equal(["2 on", "selected 2", "2 off", "3 on", "selected 3"], log);
        Assert.Equal((3, 2), (list.GetSelectedIndex(), list.GetLastSelectedIndex()));
        Assert.Same(list.GetElemenet(3), list.GetSelectedElement());
    }

    [Fact]
    public void A_tap_on_an_element_selects_it_and_a_recycled_instance_shows_its_selection()
    {
        var selected = new List<bool>();
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(300, 50), 0, l =>
        {
            l.m_useOptimized = true;
            l.onItemChageDisplay = (e, on) => { if (e.m_index == 1) { selected.Add(on); } };
        });
        list.SetElementAmount(40);
        _rig.Frame();

        // Element 1 is the second row from the top of the 300-high list at the screen's bottom.
        _rig.Tap(new Vector2(150, 300 - 75));

        Assert.Equal(1, list.GetSelectedIndex());
        Assert.True(selected[^1]);
        list.m_contentRectTransform!.AnchoredPosition = new Vector2(0, 1000);
        _rig.Frame();
        selected.Clear();
        list.m_contentRectTransform.AnchoredPosition = Vector2.Zero;
        _rig.Frame();
        Assert.Equal([true], selected);
    }

    [Fact]
    public void Moving_an_element_into_view_centres_a_hidden_one_and_leaves_a_visible_axis_alone()
    {
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 0, l => l.m_useOptimized = true);
        list.SetElementAmount(100);
        RectTransform content = list.m_contentRectTransform!;

        list.MoveElementInScrollArea(3, 0.5f, true);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // Element 20 spans -1000..-1050: centred, its middle sits 150 below the viewport's top.
        list.MoveElementInScrollArea(20, 0.5f, true);
        Assert.Equal(new Vector2(0, 875), content.AnchoredPosition);

        // Animated: the content arrives after the list's speed (0.2 s), clamped to the content's end plus 10.
        list.MoveElementInScrollArea(99, 0f, false);
        _rig.Frames(30);
        Assert.Equal(new Vector2(0, 5000 - 300 + 10), content.AnchoredPosition);
        list.MoveElementInScrollArea(-1, 0.5f, true);
        list.MoveElementInScrollArea(100, 0.5f, true);
        Assert.Equal(new Vector2(0, 4710), content.AnchoredPosition);
    }

    [Fact]
    public void A_gap_after_an_element_moves_the_later_instances_and_keeps_their_layout_rectangles()
    {
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 4);

        list.SetScrollPosition(1, new Vector2(0, 30));

        Assert.Equal([0, -50, -130, -180], list.m_elementScripts.Select(e => e.m_rect.m_top));
        Assert.Equal([0, -50, -100, -150], list.m_elementScripts.Select(e => e.m_originRect.m_top));
        list.SetScrollPosition(10, Vector2.Zero);
        Assert.Equal(-100, list.m_elementScripts[2].m_rect.m_top);
    }

    [Fact]
    public void Sorting_by_sibling_index_puts_larger_indices_first()
    {
        ComUIListScript list = _rig.List(ListType.Vertical, new Vector2(300, 300), new Vector2(100, 50), 3);

        list.RefreshVisibleElementSiblingIndex();

        Assert.Equal([2, 1, 0], Enumerable.Range(0, 3).Select(i => list.m_content!.GetChild(i).GetComponent<ComUIListElementScript>()?.m_index ?? -9));
    }

    [Fact]
    public void A_small_content_is_centred_or_resizes_its_scroll_area()
    {
        ComUIListScript centred = _rig.List(ListType.Horizontal, new Vector2(300, 100), new Vector2(50, 50), 2, l => l.m_autoCenteredElements = true);
        Assert.Equal(new Vector2(100, 0), centred.m_contentRectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(300, 100), centred.m_contentRectTransform.SizeDelta);

        ComUIListScript growing = _rig.List(ListType.Vertical, new Vector2(300, 100), new Vector2(50, 40), 2, l =>
        {
            l.m_autoAdjustScrollAreaSize = true;
            l.m_scrollRectAreaMaxSize = new Vector2(200, 60);
        });
        // 50 x 80 of content, capped at 200 x 60: the list's own rect shrinks and grows with it.
        Assert.Equal(new Vector2(50, 60), growing.m_scrollAreaSize);
        Assert.Equal(new Vector2(50, 60), growing.Node.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void A_snapping_list_dragged_from_a_quarter_to_three_tenths_snaps_to_the_half_and_reports_page_two()
    {
        var pages = new List<int>();
        ComUIListScript list = _rig.List(ListType.Horizontal, new Vector2(100, 100), new Vector2(100, 100), 5, l =>
        {
            l.m_isSlideByElem = true;
            l.OnCarousel = pages.Add;
        });
        ScrollRect scroll = list.m_scrollRect!;
        scroll.HorizontalNormalizedPosition = 0.25f;
        _rig.Frame();

        // 400 of range: 0.05 is 20 to the left.
        _rig.Drag(new Vector2(50, 50), new Vector2(30, 50));
        Assert.Equal(0.5f, list.targetPosition, 4);
        Assert.False(scroll.Horizontal);
        _rig.Frames(90);

        Assert.Equal([2], pages);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.True(scroll.Horizontal);
        Assert.Equal(-1f, list.targetPosition);
    }

    [Fact]
    public void A_snapping_list_dragged_by_a_hundredth_or_less_goes_back_and_reports_no_page()
    {
        var pages = new List<int>();
        ComUIListScript list = _rig.List(ListType.Horizontal, new Vector2(100, 100), new Vector2(100, 100), 5, l =>
        {
            l.m_isSlideByElem = true;
            l.OnCarousel = pages.Add;
        });
        list.m_scrollRect!.HorizontalNormalizedPosition = 0.5f;
        _rig.Frame();

        // Past the drag threshold and back to 2 units (0.005 of the 400 range) from where it began.
        _rig.DragPath(new Vector2(50, 50), new Vector2(38, 50), new Vector2(48, 50));
        _rig.Frames(90);

        Assert.Equal([-1], pages);
        Assert.Equal(0.5f, list.m_scrollRect.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_vertical_list_on_a_pager_hands_a_sideways_drag_to_the_pager_and_snaps_to_the_next_page()
    {
        var log = new List<string>();
        // The pager: three 200-wide pages side by side.
        ComUIListScript pager = _rig.List(ListType.Horizontal, new Vector2(200, 300), new Vector2(200, 300), 3);
        Node page1 = pager.GetElemenet(0)!.Node;
        ComUIListScript inner = _rig.List(ListType.Vertical, new Vector2(200, 300), new Vector2(200, 50), 20, l =>
        {
            l.m_parentScrollRect = pager.m_scrollRect;
            l.m_index = 0;
            l.m_pageNum = 3;
            l.OnParentBeginDrag = () => log.Add("parent begin");
            l.OnParentEndDrag = () => log.Add("parent end");
            l.OnCarousel = p => log.Add("page " + p);
        }, parent: page1);
        _rig.Frame();

        // Drags up and down stay with the inner list.
        _rig.Drag(new Vector2(150, 100), new Vector2(152, 180));
        Assert.Empty(log);
        Assert.True(inner.isSelf);
        Assert.True(inner.m_contentRectTransform!.AnchoredPosition.Y > 40);

        _rig.Drag(new Vector2(150, 150), new Vector2(60, 145));

        Assert.Equal(["parent begin", "parent end"], log);
        Assert.False(inner.isSelf);
        // One page is the inner content's width over the pager's scroll range: 200 / (600 - 200).
        Assert.Equal(0.5f, inner.targetPosition, 4);
        Assert.True(inner.m_scrollRect!.Vertical);
        _rig.Frames(90);
        Assert.Equal("page 1", log[^1]);
        Assert.Equal(0.5f, pager.m_scrollRect!.HorizontalNormalizedPosition, 3);
        Assert.True(pager.m_scrollRect.Horizontal);
    }

    [Fact]
    public void Scrolling_a_warm_list_allocates_nothing()
    {
        ComUIListScript list = _rig.List(ListType.VerticalGrid, new Vector2(320, 300), new Vector2(100, 50), 0, l => l.m_useOptimized = true);
        list.SetElementAmount(3000);
        RectTransform content = list.m_contentRectTransform!;
        _rig.Recording.CopyLists = false;
        void Sweep()
        {
            for (float y = 0; y < 5000; y += 23)
            {
                content.AnchoredPosition = new Vector2(0, y);
                _rig.Frame();
            }
        }
        Sweep();
        Sweep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
