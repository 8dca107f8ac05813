using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Picture-and-link text in a running world: the tag grammar, picture slots, link boxes and clicks, the width rule.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextPicLinkTests : IDisposable
{
    private const string PicA = "<quad name=UI/Icons/a.png x=40 y=40 width=2 />";
    private const string PicB = "<quad name=UI/Icons/b.png x=20 y=10 width=1 />";

    private readonly GuiRig _rig = new();

    public TextPicLinkTests() => _rig.Frame();

    public void Dispose() => _rig.Dispose();

    private TextPicLink Text(string text, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node("Text", _rig.Gui.UIRoot);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        TextPicLink label = node.AddComponent<TextPicLink>();
        label.FontSize = 20;
        label.Text = text;
        _rig.Frame();
        label.GetMesh();
        return label;
    }

    [Theory]
    [InlineData("plain", "plain", "", 0)]
    [InlineData("a <link color=red data=d1>one</link> b", "a <color=red>one</color> b", "d1=one", 0)]
    [InlineData("<link color=#00ff00 data=>x</link>", "<color=#00ff00>x</color>", "=x", 0)]
    [InlineData("<link color=nocolour data=d>x</link>", "x", "d=x", 0)]
    [InlineData("<link color=red data=d>x", "<link color=red data=d>x", "", 0)]
    [InlineData("<link data=d color=red>x</link>", "<link data=d color=red>x</link>", "", 0)]
    [InlineData("<link color=red data=a>1<link color=blue data=b>2</link>3</link>",
        "<color=red>1<link color=blue data=b>2</color>3</link>", "a=1<link color=blue data=b>2", 0)]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2", "", 0)]
    [InlineData("x" + PicA + "y", "x" + PicA + "y", "", 1)]
    [InlineData("<quad name=UI/Icons/a.png x=1 y=2 />", "<quad name=UI/Icons/a.png x=1 y=2 />", "", 0)]
    [InlineData("<link color=red data=p>" + PicB + "</link>" + PicA, "<color=red>" + PicB + "</color>" + PicA, "p=" + PicB, 2)]
    [InlineData("<link color=red data=a b>x y</link><link color=red data=c>z</link>",
        "<color=red>x y</color><color=red>z</color>", "a b=x y;c=z", 0)]
    public void The_two_tags_are_read_from_well_formed_text_and_anything_else_stays_as_written(string text, string output, string links, int pictures)
    {
        TextPicLink label = Text(text, new Vector2(600, 200));

        Assert.Equal(output, label.OutputText);
        Assert.Equal(links, string.Join(';', label.HrefInfos.Select(h => h.name + "=" + output[h.startIndex..(h.endIndex + 1)])));
        Assert.Equal(pictures, label.Images.Count(i => i.img!.Enabled));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void A_picture_sits_over_its_cell_for_any_pivot(float px, float py)
    {
        TextPicLink label = Text("ab" + PicA + "cd", new Vector2(400, 100), new Vector2(px, py));
        int at = label.OutputText.IndexOf('<', StringComparison.Ordinal);

        Assert.True(label.TryGetCharacterCell(at, out Rect cell, out _));
        Assert.Equal(40f, cell.Width, 3); // width=2 at font size 20
        Assert.True(label.TryGetCharacterCell(at + PicA.Length, out Rect next, out _));
        Assert.Equal(cell.XMax, next.X, 3);
        Image image = label.Images[0].img!;
        Assert.True(image.Enabled);
        Assert.NotNull(image.Sprite);
        Assert.Equal(new Vector2(40, 40), image.RectTransform.SizeDelta);
        // 20 right of the cell's left and 17 above its bottom, in the text's own space.
        Vector3 local = image.Node.LocalPosition;
        Assert.Equal(cell.X + 20, local.X, 2);
        Assert.Equal(cell.Y + 17, local.Y, 2);
    }

    [Fact]
    public void A_new_path_reloads_only_its_slot_fewer_pictures_hide_the_rest_and_a_missing_sprite_leaves_the_cell_empty()
    {
        TextPicLink label = Text(PicA + PicA, new Vector2(400, 100));
        AssetObj first = label.Images[0].asset!, second = label.Images[1].asset!;

        label.Text = PicA + PicB;
        Assert.Same(first, label.Images[0].asset);
        Assert.NotSame(second, label.Images[1].asset);
        Assert.Equal("UI/Icons/b.png", label.Images[1].path);

        label.Text = PicB;
        Assert.Equal(2, label.Images.Count);
        Assert.True(label.Images[0].img!.Enabled);
        Assert.False(label.Images[1].img!.Enabled);

        label.Text = "<quad name=UI/Icons/none.png x=10 y=10 width=1 />";
        _rig.Frame();
        Assert.False(label.Images[0].img!.Enabled);
        Assert.Null(label.Images[0].img!.Sprite);

        label.Clear();
        Assert.Empty(label.Images);
        Assert.Equal(2, label.Node.ChildCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(label.Node.GetChild(i).GetComponent<Image>()!.Enabled));
    }

    private static bool Inside(Rect box, Rect cell) =>
        cell.X + cell.Width / 2 >= box.X && cell.X + cell.Width / 2 < box.XMax && cell.Y + cell.Height / 2 >= box.Y && cell.Y + cell.Height / 2 < box.YMax;

    [Fact]
    public void Links_on_one_line_get_a_box_each_covering_exactly_their_own_text()
    {
        TextPicLink label = Text("x <link color=red data=1>aa</link> y <link color=red data=2>bb</link> z <link color=red data=3>cc</link>", new Vector2(600, 100));

        Assert.Equal(3, label.HrefInfos.Count);
        for (int l = 0; l < 3; l++)
        {
            TextPicLink.HrefInfo href = label.HrefInfos[l];
            Rect box = Assert.Single(href.boxes);
            for (int i = 0; i < label.OutputText.Length; i++)
            {
                if (label.TryGetCharacterCell(i, out Rect cell, out _) && cell.Width > 0 && label.OutputText[i] != ' ')
                {
                    Assert.Equal(i >= href.startIndex && i <= href.endIndex, Inside(box, cell));
                }
            }
        }
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_per_line_and_a_click_in_the_second_reports_its_data()
    {
        TextPicLink label = Text("go <link color=red data=far away>one two three four five</link>", new Vector2(120, 300));
        var clicked = new List<string>();
        label.onHrefClick.AddListener(clicked.Add);

        TextPicLink.HrefInfo href = Assert.Single(label.HrefInfos);
        Assert.True(href.boxes.Count >= 2);
        Rect second = href.boxes[1];
        Assert.True(second.Y + second.Height <= href.boxes[0].Y + 0.01f);

        Assert.True(label.RaiseClickAt(new Vector2(second.X + 2, second.Y + second.Height / 2)));
        Assert.False(label.RaiseClickAt(new Vector2(-1000, -1000)));
        Assert.Equal(["far away"], clicked);
    }

    [Fact]
    public void A_tap_on_a_link_calls_the_labels_Lua_callback_with_its_data()
    {
        var window = new Node("Win", _rig.Gui.UIRoot);
        window.AddComponent<RectTransform>();
        GuiObject win = window.AddComponent<GuiObject>();
        TextPicLink text = Text("<link color=red data=open:bag>BAG</link> and more", new Vector2(500, 100));
        text.Node.SetParent(window, false);
        GuiPicLinkLabel label = text.Node.AddComponent<GuiPicLinkLabel>();
        win.Initialize(_rig.Gui.CreateGuiScene("main"), "win", EGuiObjectType.UI, false);
        win.Show(false, null);
        win.MoveToFront();
        _rig.Lua.DoString<LuaFunction>("return function(l) l.OnClick = function(data) calls[#calls + 1] = data end end")!.Call(label);
        _rig.Frame();
        text.GetMesh();

        Rect box = text.HrefInfos[0].boxes[0];
        Vector3 world = text.Node.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));
        Vector2 screen = text.Node.GetComponentInParent<Canvas>(true)!.WorldToScreen(world);
        _rig.Tap(screen);

        Assert.Equal("open:bag", _rig.Calls());
    }

    [Theory]
    [InlineData(80, 100, 300, "Minimum")]
    [InlineData(120, 100, 300, "Preferred")]
    [InlineData(500, 100, 300, "Maximum")]
    [InlineData(500, 0, 300, "Maximum")]
    [InlineData(80, 0, 300, "Preferred")]
    [InlineData(80, 100, 0, "None")]
    public void The_bubble_width_follows_the_text_between_its_minimum_and_maximum(float preferred, int min, int max, string fit)
    {
        var node = new Node("Bubble", _rig.Gui.UIRoot);
        ContentSizeFitter fitter = node.AddComponent<ContentSizeFitter>();

        Assert.Equal(fit, ChatBubbleWidth.Decide(preferred, min, max, fitter).ToString());
        Assert.Equal("None", ChatBubbleWidth.Decide(preferred, min, max, null).ToString());
    }

    [Fact]
    public void Adjusting_a_chat_label_fixes_its_width_or_lets_its_fitter_follow_the_text()
    {
        var node = new Node("Bubble", _rig.Gui.UIRoot);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(50, 30);
        Label text = node.AddComponent<Label>();
        text.Text = "a chat line";
        ContentSizeFitter fitter = node.AddComponent<ContentSizeFitter>();
        GuiChatLabel label = node.AddComponent<GuiChatLabel>();
        var win = new Node("Win", _rig.Gui.UIRoot).AddComponent<GuiObject>();
        label.Initialize(win);
        float preferred = label.preferredWidth;
        Assert.True(preferred > 20);

        (label.minWidth, label.maxWidth) = ((int)preferred + 10, (int)preferred + 100);
        label.AjustSize();
        Assert.Equal((FitMode.Unconstrained, FitMode.Unconstrained, (int)preferred + 10f), (fitter.HorizontalFit, fitter.VerticalFit, rt.SizeDelta.X));

        (label.minWidth, label.maxWidth) = ((int)preferred - 10, (int)preferred + 100);
        label.AjustSize();
        Assert.Equal((FitMode.PreferredSize, FitMode.Unconstrained), (fitter.HorizontalFit, fitter.VerticalFit));
        Assert.Equal(preferred, rt.SizeDelta.X, 2);
        float oneLine = text.PreferredHeight;

        // Too wide: it wraps at the maximum and the height follows, at once.
        (label.minWidth, label.maxWidth) = (0, (int)preferred - 10);
        label.AjustSize();
        Assert.Equal((FitMode.Unconstrained, FitMode.PreferredSize, (int)preferred - 10f), (fitter.HorizontalFit, fitter.VerticalFit, rt.SizeDelta.X));
        Assert.True(rt.SizeDelta.Y > oneLine * 1.5f, rt.SizeDelta.Y + " for one line of " + oneLine);
        Assert.Equal(text.PreferredHeight, rt.SizeDelta.Y, 2);
    }
}
