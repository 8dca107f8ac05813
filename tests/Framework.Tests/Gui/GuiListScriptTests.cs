using System.Numerics;
using LuaBridge;
using Scripts.UI;
using Xunit;

namespace cs.Tests;

/// <summary>Scroll views and tab pages from a built window template, filled and driven by Lua through their callbacks.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiListScriptTests : IDisposable
{
    private readonly GuiRig _rig = new(ListTemplates.Write);
    private readonly GuiObject _win;

    public GuiListScriptTests()
    {
        Logger.RegisterModule("common", true, ELogColor.White);
        GuiScene scene = _rig.Gui.CreateGuiScene("main");
        _win = scene.LoadGuiObject("lists", ListTemplates.Lists)!;
        _win.Show(false, null);
        _win.MoveToFront();
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    private void Lua(string body, object target) =>
        _rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Call(target);

    private T Eval<T>(string body, object target) =>
        _rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Invoke<object, T>(target)!;

    [Fact]
    public void The_typed_views_return_the_control_as_its_own_kind_only()
    {
        Lua("""
            local grid, tabs = t:GetControl(1), t:GetControl(2)
            calls[1] = tostring(grid:ToScrollView() ~= nil) .. tostring(grid:ToTabPage() == nil) .. tostring(grid:ToButton() == nil)
            calls[2] = tostring(tabs:ToTabPage() ~= nil) .. tostring(tabs:ToScrollView() == nil) .. tostring(tabs:ToScrollViewOriginal() == nil)
            """, _win);

        Assert.Equal("truetruetrue,truetruetrue", _rig.Calls());
    }

    [Fact]
    public void A_scroll_view_reports_only_visible_elements_to_Lua_and_a_recycled_window_shows_its_new_index()
    {
        GuiScrollView view = _win.GetControl(1)!.ToScrollView()!;
        Lua("""
            shown = {}
            t:AddListener(function(win, index, data)
                shown[#shown + 1] = index
                win:GetControl(1):ToLabel().text = 'item ' .. index .. ' ' .. data
            end)
            t:SetCount(1000)
            """, view);
        _rig.Frame();

        // A 320-wide grid of 100 + 10 holds three a row; rows of 50 + 10: five rows lie inside 300 and the sixth
        // touches the lower edge (the scroll area may leave the content a hair off zero).
        Assert.Equal(Visible(view), view.VisibleElementCount);
        Assert.InRange(view.VisibleElementCount, 15, 18);
        Assert.Equal(view.VisibleElementCount, _rig.Lua.DoString<int>("return #shown"));

        int most = 0;
        for (int step = 0; step <= 74; step++)
        {
            view.verticalNormalizedPosition = MathF.Max(0, 1 - step * 0.0137f);
            _rig.Frame();
            most = Math.Max(most, view.VisibleElementCount);
            Assert.Equal(Visible(view), view.VisibleElementCount);
            ComUIListScript list = view.ScrollList!;
            foreach (ComUIListElementScript e in list.m_elementScripts)
            {
                GuiObject window = view.GetElemenetByIndex(e.m_index)!;
                Assert.Equal("item " + e.m_index + " 7", window.GetControl(1)!.ToLabel()!.text);
                Assert.True(window.isOpen());
            }
        }
        Assert.True(most <= 7 * 3, "at most the visible rows and one row in part: " + most);
        Assert.Null(view.GetElemenetByIndex(0));
        Assert.Null(view.GetElemenetByIndex(5000));
        Assert.Equal(999, _rig.Lua.DoString<int>("local m = 0 for _, i in ipairs(shown) do m = math.max(m, i) end return m"));
        Assert.Equal(0, _rig.Content.Count("error"));
    }

    /// <summary>How many indices lie inside the viewport at the content's position, edges included.</summary>
    private static int Visible(GuiScrollView view)
    {
        ComUIListScript list = view.ScrollList!;
        Vector2 c = list.m_contentRectTransform!.AnchoredPosition;
        int n = 0;
        for (int i = 0; i < list.GetElementAmount(); i++)
        {
            stRect r = list.GetElementRect(i);
            if (c.Y + r.m_top - r.m_height <= 0 && c.Y + r.m_top >= -list.m_scrollAreaSize.Y)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void Tapping_an_element_calls_the_select_listener_and_element_rectangles_reach_Lua()
    {
        GuiScrollView view = _win.GetControl(1)!.ToScrollView()!;
        Lua("""
            t:AddSelectListener(function(index) calls[#calls + 1] = 'select ' .. index end)
            t:SetCount(10)
            local r = t:GetElementRect(4)
            calls[#calls + 1] = r.m_left .. ',' .. r.m_top .. ',' .. r.m_width .. ',' .. r.m_height
            """, view);
        _rig.Frame();

        _rig.Tap(_rig.ScreenCentre(view.ScrollList!.GetElemenet(4)!.Node));

        Assert.Equal("110,-60,100,50,select 4", _rig.Calls());
        Assert.Equal(4, view.GetSelectedIndex());
    }

    // ---------------------------------------------------------------- tab pages

    private GuiTabPage Tabs(int id, string draw = "e:Initialize(e.IsSelect, 0, 1)")
    {
        GuiTabPage tabs = _win.GetControl(id)!.ToTabPage()!;
        Lua("""
            local function list(l) local s = {} for i = 0, l.Count - 1 do s[#s + 1] = l[i] end return table.concat(s, ' ') end
            t:SetElementVisibleCallback(function(e)
                DRAW
                calls[#calls + 1] = 'draw' .. e.LogicIndex .. (e.IsSelect and '+' or '-')
            end)
            t:SetElementSelectChangedCallback(function(off, on) calls[#calls + 1] = 'change[' .. list(off) .. '|' .. list(on) .. ']' end)
            """.Replace("DRAW", draw), tabs);
        return tabs;
    }

    [Fact]
    public void Setup_draws_every_element_with_the_requested_selection()
    {
        GuiTabPage tabs = Tabs(2);

        Lua("t:Setup(5, {1, 3})", tabs);

        Assert.Equal("draw0-,draw1+,draw2-,draw3+,draw4-", _rig.Calls());
        Assert.Equal(1, tabs.SelectIndex);
        Assert.Equal([1, 3], tabs.SelectIndexs);
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(tabs.GetElemenetByIndex(i)!.isOpen()));
        Assert.Null(tabs.GetElemenetByIndex(5));
    }

    [Theory]
    // single select
    [InlineData(2, false, "{}", "t:SelectElement(2)", "draw2+,change[|2]", "2")]
    [InlineData(2, false, "{2}", "t:SelectElement(2)", "", "2")]
    [InlineData(2, false, "{1}", "t:SelectElements({3, 4})", "draw1-,draw3+,change[1|3]", "3")]
    [InlineData(2, false, "{2}", "t:ReSelectElements({2})", "draw2-,draw2+,change[2|2]", "2")]
    [InlineData(2, false, "{1}", "t:ReSelectElements({4, 0})", "draw1-,draw4+,change[1|4]", "4")]
    [InlineData(2, false, "{1}", "t:UnSelectElements({1, 2})", "draw1-,change[1|]", "")]
    [InlineData(2, false, "{1}", "t:SelectElements({})", "", "1")]
    // multi select
    [InlineData(3, true, "{3}", "t:SelectElement(3)", "change[|]", "3")]
    [InlineData(3, true, "{1}", "t:SelectElement(3)", "draw3+,change[|3]", "1 3")]
    [InlineData(3, true, "{1}", "t:SelectElements({1, 2, 4})", "draw2+,draw4+,change[|2 4]", "1 2 4")]
    [InlineData(3, true, "{1, 2}", "t:ReSelectElements({2, 0})", "draw1-,draw2-,draw2+,draw0+,change[1 2|2 0]", "2 0")]
    [InlineData(3, true, "{1, 2, 3}", "t:UnSelectElements({3, 1, 4})", "draw3-,draw1-,change[3 1|]", "2")]
    [InlineData(3, true, "{1, 2}", "t:UnselectAll()", "draw1-,draw2-,change[1 2|]", "")]
    public void Selection_changes_redraw_unselected_then_selected_elements_and_report_both_lists(int id, bool multi, string initial,
        string change, string expected, string selection)
    {
        GuiTabPage tabs = Tabs(id);
        Assert.Equal(multi, tabs.m_bMultiSelect);
        Lua("t:Setup(5, " + initial + ")", tabs);
        _rig.ClearCalls();

        Lua(change, tabs);

        Assert.Equal(expected, _rig.Calls());
        Assert.Equal(selection, string.Join(' ', tabs.SelectIndexs));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(tabs.SelectIndexs.Contains(i), Eval<bool>("return t:GetElemenetByIndex(" + i + ") ~= nil", tabs)
                && tabs.GetElemenetByIndex(i)!.Node.Name.StartsWith("On", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Switching_an_element_between_its_looks_reuses_the_pooled_instances()
    {
        GuiTabPage tabs = Tabs(2);
        Lua("t:Setup(3, {})", tabs);
        GuiObject first = tabs.GetElemenetByIndex(1)!;

        Lua("t:SelectElement(1)", tabs);
        GuiObject selected = tabs.GetElemenetByIndex(1)!;
        Assert.NotSame(first, selected);
        Assert.False(first.isOpen());
        Lua("t:SelectElement(2)", tabs);
        Lua("t:SelectElement(1)", tabs);

        // Element 1 went back to its first normal instance; the shown tabs stand in their order under the root.
        Lua("t:SelectElement(0)", tabs);
        Assert.Same(first, tabs.GetElemenetByIndex(1));
        Engine.Scene.Node root = _win.Node.Find("Tabs/Root")!;
        Assert.Equal(4, root.ChildCount);
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 3).Select(i => tabs.GetElemenetByIndex(i)!.Node.SiblingIndex));
    }

    [Fact]
    public void A_smaller_setup_hides_the_tabs_it_no_longer_uses()
    {
        GuiTabPage tabs = Tabs(2);
        Lua("t:Setup(5, {})", tabs);
        Engine.Scene.Node root = _win.Node.Find("Tabs/Root")!;

        Lua("t:Setup(2, {})", tabs);

        Assert.Equal(5, root.ChildCount);
        Assert.Equal(2, Enumerable.Range(0, 5).Count(i => root.GetChild(i).ActiveSelf));
        Assert.Equal(3, tabs.PooledElementUICount);
        // Each shown tab sits at its index under the root again.
        Assert.Equal(0, tabs.GetElemenetByIndex(0)!.Node.SiblingIndex);
        Assert.Equal(1, tabs.GetElemenetByIndex(1)!.Node.SiblingIndex);
    }

    [Fact]
    public void A_tap_on_an_elements_select_button_selects_it_and_a_button_id_of_zero_attaches_nothing()
    {
        GuiTabPage tabs = Tabs(2);
        Lua("t:Setup(3, {0})", tabs);
        _rig.Frame();
        _rig.ClearCalls();

        _rig.Tap(_rig.ScreenCentre(tabs.GetElemenetByIndex(2)!.Node));
        Assert.Equal("draw0-,draw2+,change[0|2]", _rig.Calls());

        GuiTabPage plain = Tabs(3, "e:Initialize(e.IsSelect, 0, 0)");
        Lua("t:Setup(2, {})", plain);
        _rig.Frame();
        _rig.ClearCalls();
        _rig.Tap(_rig.ScreenCentre(plain.GetElemenetByIndex(1)!.Node));
        Assert.Equal("", _rig.Calls());
    }

    [Theory]
    [InlineData("e:Initialize(true, 5, 1)", "页签控件：激活状态模板列表为空！！或者索引5超出范围")]
    [InlineData("e:Initialize(false, -1, 1)", "页签控件：非激活状态模板列表为空！！或者索引-1超出范围")]
    [InlineData("e:Initialize(false, 2, 1)", "页签控件：非激活状态模板列表中，第2个模板错误，找不到GuiObject组件")]
    public void A_bad_template_is_logged_and_the_element_shows_nothing(string draw, string message)
    {
        GuiTabPage tabs = Tabs(2, draw);

        Lua("t:Setup(2, {})", tabs);

        Assert.Equal(2, _rig.Content.Count(message));
        Assert.Null(tabs.GetElemenetByIndex(0));
        Assert.Equal("draw0-,draw1-", _rig.Calls());
    }

    [Fact]
    public void A_setup_without_a_draw_callback_is_logged_and_keeps_the_selection()
    {
        GuiTabPage tabs = _win.GetControl(2)!.ToTabPage()!;

        Lua("t:Setup(3, {2})", tabs);

        Assert.Equal(1, _rig.Content.Count("没有设置元素绘制回调"));
        Assert.Equal(2, tabs.SelectIndex);
    }

    [Fact]
    public void Templates_without_a_grid_node_give_a_logged_control_that_does_nothing()
    {
        var bare = new Engine.Scene.Node("Bare", _win.Node);
        GuiScrollView view = bare.AddComponent<GuiScrollView>();

        Assert.False(view.Initialize(_win));
        view.SetCount(3);

        Assert.Equal(1, _rig.Content.Count("GuiScrollView加载失败！Bare"));
        Assert.Null(view.GetElemenetByIndex(0));
        Assert.Equal(Vector2.Zero, view.contentSize);
    }
}
