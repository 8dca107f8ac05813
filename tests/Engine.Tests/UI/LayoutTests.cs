using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);
    private readonly Font _font = TestFonts.LatinThenCjk();

    public void Dispose() => _font.Dispose();

    private static RectTransform Box(string name, Node parent, float w = 10, float h = 10)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    [Fact]
    public void Vertical_group_with_padding_spacing_and_expansion()
    {
        var panel = UiRig.Panel("panel", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(100, 700), new(200, 200));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectPadding(10, 20, 5, 15);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        var a = Box("a", panel);
        a.Node.AddComponent<LayoutElement>().PreferredHeight = 30;
        var b = Box("b", panel);
        var be = b.Node.AddComponent<LayoutElement>();
        be.PreferredHeight = 20;
        be.FlexibleHeight = 1;
        var ignored = Box("ignored", panel, 7, 7);
        ignored.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        _rig.Frame();
        // panel spans x 0..200, y 600..800; inner width 170 from x 10
        Assert.Equal(new Rect(10, 800 - 5 - 30, 170, 30), WorldRect(a));
        // b takes what is left: 200 - 5 - 15 - 30 - 4 = 146
        Assert.Equal(new Rect(10, 600 + 15, 170, 146), WorldRect(b));
        Assert.Equal(new Vector2(7, 7), ignored.Size);
        Assert.Equal(5 + 30 + 4 + 20 + 15, group.PreferredHeight);
    }

    [Fact]
    public void Horizontal_group_alignment_without_size_control()
    {
        var panel = UiRig.Panel("panel", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(150, 50), new(300, 100));
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.LowerRight;
        group.Spacing = 10;
        var a = Box("a", panel, 40, 20);
        var b = Box("b", panel, 60, 30);
        _rig.Frame();
        Assert.Equal(new Rect(300 - 60 - 10 - 40, 0, 40, 20), WorldRect(a));
        Assert.Equal(new Rect(300 - 60, 0, 60, 30), WorldRect(b));
        group.ChildAlignment = TextAnchor.MiddleCenter;
        _rig.Frame();
        Assert.Equal(new Rect(150 - 55, 40, 40, 20), WorldRect(a));
    }

    [Fact]
    public void Grid_rows_and_fixed_columns()
    {
        var panel = UiRig.Panel("grid", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(160, 700), new(320, 200));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => Box("c" + i, panel)).ToArray();
        _rig.Frame();
        // 320 wide fits 2 columns of 100 + 10 (3 would need 320: it fits exactly)
        Assert.Equal(new Rect(0, 800 - 50, 100, 50), WorldRect(cells[0]));
        Assert.Equal(new Rect(220, 800 - 50, 100, 50), WorldRect(cells[2]));
        Assert.Equal(new Rect(0, 800 - 105, 100, 50), WorldRect(cells[3]));
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        _rig.Frame();
        Assert.Equal(new Rect(0, 800 - 105, 100, 50), WorldRect(cells[2]));
        Assert.Equal(50 * 3 + 5 * 2, grid.PreferredHeight);
    }

    [Fact]
    public void Nested_groups_with_text_and_a_fitter()
    {
        // A window: vertical group sized by a fitter, holding a title label and a row of two labelled buttons.
        var window = UiRig.Panel("window", _rig.Canvas.Node, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(0, 0), pivot: new(0.5f, 1));
        var column = window.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectPadding(8, 8, 8, 8);
        column.Spacing = 6;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        var fitter = window.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;

        Label MakeLabel(string text, Node parent)
        {
            var rt = Box(text, parent);
            var l = rt.Node.AddComponent<Label>();
            l.Font = _font;
            l.FontSize = 20;
            l.Text = text;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
            return l;
        }
        var title = MakeLabel("A fairly long window title", window);
        var row = Box("row", window);
        var rowGroup = row.Node.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 10;
        rowGroup.ChildForceExpandWidth = rowGroup.ChildForceExpandHeight = false;
        var ok = MakeLabel("OK", row.Node);
        var cancel = MakeLabel("取消", row.Node);
        _rig.Frame();

        var w = window.GetComponent<RectTransform>()!;
        float titleW = title.PreferredWidth, titleH = title.PreferredHeight;
        float rowW = ok.PreferredWidth + 10 + cancel.PreferredWidth;
        float rowH = MathF.Max(ok.PreferredHeight, cancel.PreferredHeight);
        Assert.Equal(MathF.Max(titleW, rowW) + 16, w.Size.X, 2);
        Assert.Equal(8 + titleH + 6 + rowH + 8, w.Size.Y, 2);
        Assert.Equal(rowW, row.Size.X, 2);
        // the row sits under the title; its second label right after the first plus spacing
        Assert.Equal(WorldRect(title.RectTransform).Y - 6, WorldRect(row).YMax, 2);
        Assert.Equal(WorldRect(ok.RectTransform).XMax + 10, WorldRect(cancel.RectTransform).X, 2);

        // Longer text grows the window on the next frame.
        float before = w.Size.X;
        title.Text = "A much, much longer window title than before";
        _rig.Frame();
        Assert.True(w.Size.X > before + 50);
    }

    [Fact]
    public void Wrapped_text_height_follows_the_width_the_group_gives()
    {
        var panel = UiRig.Panel("panel", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(100, 400), new(120, 0), pivot: new(0.5f, 1));
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        var fitter = panel.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var rt = Box("text", panel);
        var label = rt.Node.AddComponent<Label>();
        label.Font = _font;
        label.Text = "Words that wrap inside a narrow column of text";
        _rig.Frame();
        Assert.Equal(120, rt.Size.X, 2);
        Assert.True(label.LineCount >= 3);
        Assert.Equal(label.PreferredHeight, panel.GetComponent<RectTransform>()!.Size.Y, 2);
    }
}
