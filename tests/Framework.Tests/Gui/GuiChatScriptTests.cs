using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The chat view from a built template, filled by Lua: item data, measured heights, the end edge, expansion.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiChatScriptTests : IDisposable
{
    private readonly GuiRig _rig = new(ChatTemplates.Write);
    private readonly GuiObject _win;
    private readonly GuiChatScrollView _view;
    private readonly ChatSRIA _list;

    public GuiChatScriptTests()
    {
        Logger.RegisterModule("common", true, ELogColor.White);
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        _win = scene.LoadGuiObject("chat", ChatTemplates.Chat)!;
        _win.Show(false, null);
        _win.MoveToFront();
        _view = _win.GetControl(1)!.ToChatScrollView()!;
        _list = _view.Adapter!;
        // Each item is as high as heights[index] (60 unless set) and says which it is.
        Lua("""
            heights = {}
            t.OnVisible = function(win, index)
                win:SetPreferredSize(0, heights[index] or 60)
                win:GetControl(1).text = 'message ' .. index
                calls[#calls + 1] = index
            end
            """);
        _rig.Frame();
    }

    public void Dispose()
    {
        WordFilter.Load(string.Empty);
        _rig.Dispose();
    }

    private void Lua(string body) => _rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Call(_view);

    private float Bottom => _list.ContentSize - _list.ScrollOffset - _list.ViewportSize;

    [Fact]
    public void The_typed_view_finds_the_chat_view_and_a_chat_view_without_its_list_is_logged()
    {
        Assert.Null(_win.GetControl(2)!.ToChatScrollView()!.Adapter);
        Assert.Equal(1, _rig.Content.Count("GuiChatScrollView加载失败！"));
        Assert.Null(_win.GetControl(1)!.ToChatLabel());
        Assert.Equal(5, _view.PreValue);
    }

    [Fact]
    public void Set_count_builds_measured_items_and_zero_empties_the_list()
    {
        Lua("heights[17] = 90 heights[18] = 30 t:SetCount(20)");
        _rig.Frame();

        // A chat opens on its newest messages: the end edge stays where it was.
        Assert.Equal(20, _view.itemsCount);
        Assert.Equal(0f, Bottom, 2);
        Assert.Equal(19, _list.GetItemViewsHolder(_list.VisibleItemsCount - 1).ItemIndex);
        Assert.Equal(90, _list.GetItemSize(17));
        Assert.Equal(30, _list.GetItemSize(18));
        Assert.Equal(_list.GetItemStart(16) + 60 + 10 + 90 + 10, _list.GetItemStart(18));
        Assert.All(Enumerable.Range(0, _list.VisibleItemsCount), i => Assert.False(_list.Data[_list.GetItemViewsHolder(i).ItemIndex].HasPendingVisualSizeChange));
        Assert.Equal(1, _rig.Content.Count("SetCount1 total: "));
        Assert.Equal("message 17", ((GuiPicLinkLabel)_view.GetElemenetByIndex(17)!.GetControl(1)!).text);
        Assert.Null(_view.GetElemenetByIndex(0));

        Lua("t:SetItemExpanded(1) t:SetCount(0)");
        Assert.Equal(0, _view.itemsCount);
        Assert.Equal(-1, _list._IndexOfCurrentlyExpandedItem);
        Assert.Equal(0, _list.VisibleItemsCount);
        Assert.Equal(20, _list.PooledModelCount);
    }

    [Fact]
    public void Messages_added_at_the_end_keep_a_view_at_the_bottom_and_those_at_the_start_keep_the_end_edge()
    {
        Lua("t:SetCount(30) t:ScrollTo(29, 1, 1)");
        _rig.Frame();
        Assert.Equal(5f, Bottom, 2);

        for (int i = 0; i < 4; i++)
        {
            Lua("heights[t.itemsCount] = 40 + 25 * " + i + " t:AddItem(true)");
            _rig.Frame();
            Assert.Equal(5f, Bottom, 2);
            Assert.NotNull(_view.GetElemenetByIndex(_view.itemsCount - 1));
        }

        Lua("t:ScrollTo(10, 0, 0)");
        float onScreen = _list.GetItemStart(10) - _list.ScrollOffset;
        Lua("t:AddItem(false)");
        _rig.Frame();
        Assert.Equal(onScreen, _list.GetItemStart(11) - _list.ScrollOffset, 2);

        Lua("t:RemoveItem(false) t:RemoveItem(true)");
        Assert.Equal(33, _view.itemsCount);
        Lua("t:RemoveAllItems() t:RemoveItem(true) t:RemoveItem(false)");
        Assert.Equal(0, _view.itemsCount);
    }

    [Fact]
    public void A_smooth_scroll_from_Lua_reports_its_progress_and_stops_when_told()
    {
        Lua("t:SetCount(40)");
        _rig.Frame();
        Lua("steps = 0 started = t:SmoothScrollTo(0, 0.3, 0, 0, function(p) steps = steps + 1 return true end, false)");
        _rig.Frames(30);
        Assert.True(_rig.Lua.DoString<bool>("return started and steps > 5"));
        // The first item's top at the viewport's top (the padding stays above).
        Assert.Equal(_list.GetItemStart(0), _list.ScrollOffset, 1);
        Assert.NotNull(_view.GetElemenetByIndex(0));

        Lua("steps = 0 t:SmoothScrollTo(39, 1, 0, 0, function(p) steps = steps + 1 return steps < 3 end, false)");
        _rig.Frames(70);
        Assert.Equal(3, _rig.Lua.DoString<int>("return steps"));
        Assert.InRange(_list.ScrollOffset, 1f, _list.ContentSize - _list.ViewportSize - 1f);
    }

    [Fact]
    public void Clearing_data_only_leaves_the_list_as_it_was()
    {
        Lua("t:SetCount(5) t:ClearAllData()");

        Assert.Empty(_list.Data);
        Assert.Equal(5, _list.GetItemsCount());
    }

    [Fact]
    public void Expanding_one_item_collapses_the_expanded_one_in_step()
    {
        Lua("t:SetCount(8)");
        _rig.Frame();
        Lua("t:SetItemExpanded(2)");
        Assert.Equal(120, _list.GetItemSize(2));
        Assert.True(_list.GetItemViewsHolderIfVisible(2)!.expanded);

        // A click on item 4: it grows to twice its 60 while item 2 shrinks back to 60 over the same animation.
        _rig.Tap(_rig.ScreenCentre(_list.GetItemViewsHolderIfVisible(4)!.Root.Node));
        var sums = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            _rig.Frame();
            sums.Add(_list.GetItemSize(2) + _list.GetItemSize(4));
        }

        Assert.Equal(60, _list.GetItemSize(2), 1);
        Assert.Equal(120, _list.GetItemSize(4), 1);
        Assert.All(sums, s => Assert.Equal(180, s, 0));
        Assert.Equal(4, _list._IndexOfCurrentlyExpandedItem);
        Assert.False(_list.GetItemViewsHolderIfVisible(2)!.expanded);
        Assert.True(_list.GetItemViewsHolderIfVisible(4)!.expanded);

        // A second click collapses it; nothing is expanded then.
        _rig.Tap(_rig.ScreenCentre(_list.GetItemViewsHolderIfVisible(4)!.Root.Node));
        _rig.Frames(30);
        Assert.Equal(60, _list.GetItemSize(4), 1);
        Assert.Equal(-1, _list._IndexOfCurrentlyExpandedItem);
    }

    [Fact]
    public void The_expanded_item_follows_its_message_when_one_comes_before_it()
    {
        Lua("t:SetCount(6) t:SetItemExpanded(3) t:AddItem(false)");
        Assert.Equal(4, _list._IndexOfCurrentlyExpandedItem);
        Lua("t:RemoveItem(false) t:RemoveItem(false)");
        Assert.Equal(2, _list._IndexOfCurrentlyExpandedItem);
        Lua("t:UpdateExpandFactor(2, 3)");
        Assert.Equal(3f, _list.Parameters.expandableItemExpandFactor);
    }

    [Fact]
    public void A_100_KB_message_of_broken_text_shows_in_a_frame_without_an_error()
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < 100_000 / 8; i++)
        {
            text.Append("<<\uD800a>\uDC00 x");
        }
        _rig.Lua.SetGlobal("big", text.ToString());
        Lua("t.OnVisible = function(win, index) win:GetControl(1).text = big end t:SetCount(1)");

        _rig.Frame();

        var label = (GuiPicLinkLabel)_view.GetElemenetByIndex(0)!.GetControl(1)!;
        Assert.True(label.text.Length >= 100_000);
        Assert.True(label.NativeText!.LineCount > 0);
        // Only the chat view without a list (in the template on purpose) complained.
        Assert.Equal(1, _rig.Content.Count("[error]"));
    }

    [Fact]
    public void The_word_list_comes_from_content_and_masks_before_sending()
    {
        WordFilter.Init(ChatTemplates.Words);

        Assert.Equal("you *** ****, ** but not bag", _rig.Lua.DoString<string>("return WordFilter.filter(' you bad UGLY, 坏蛋 but not bag ')"));
        WordFilter.Init("UI/Missing.txt");
        Assert.Equal(string.Empty, WordFilter.filter("bad"));
        Assert.Equal(1, _rig.Content.Count("屏蔽字库加载失败：UI/Missing.txt"));
    }
}
