using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);
    private readonly UiInput _input;
    private readonly Font _font = TestFonts.LatinThenCjk();

    public WidgetTests() => _input = new Node("EventSystem").AddComponent<UiInput>();

    public void Dispose() => _font.Dispose();

    private void Tap(float x, float y)
    {
        _rig.Touch(0, TouchPhase.Began, new Vector2(x, y));
        _rig.Frame();
        _rig.Touch(0, TouchPhase.Ended, new Vector2(x, y));
        _rig.Frame();
    }

    private void Type(string text)
    {
        _rig.Host.Platform.TypeText(text);
        _rig.Frame();
    }

    private void Press(Key key)
    {
        _rig.Host.Platform.SetKey(key, true);
        _rig.Frame();
        _rig.Host.Platform.SetKey(key, false);
        _rig.Frame();
    }

    private (InputField field, Label label) MakeField()
    {
        var bg = _rig.AddImage("field", null, new(0, 0), new(300, 50));
        var field = bg.Node.AddComponent<InputField>();
        var textNode = UiRig.Panel("Text", bg.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = textNode.AddComponent<Label>();
        label.Font = _font;
        label.RaycastTarget = false;
        field.TextComponent = label;
        _rig.Frame();
        return (field, label);
    }

    [Fact]
    public void Input_field_typing_editing_and_commit_on_enter()
    {
        var (field, label) = MakeField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Type("ignored");
        Assert.Equal("", field.Text); // not focused yet

        Tap(150, 25);
        Assert.True(field.IsFocused);
        Assert.Same(field.Node, _input.Selected);
        Type("helo");
        Press(Key.Left);
        Type("l");
        Assert.Equal("hello", field.Text);
        Assert.Equal("hello", label.Text);
        Press(Key.End);
        Press(Key.Backspace);
        Assert.Equal("hell", field.Text);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("ell", field.Text);
        Assert.Empty(ends);
        Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(_input.Selected);
        Assert.Equal(["ell"], ends);
        Assert.Equal(["helo", "hello", "hell", "ell"], changes); // one change per frame of typing
    }

    [Fact]
    public void Input_field_text_wider_than_the_field_stays_on_one_line_and_scrolls_to_keep_the_caret_inside()
    {
        var (field, label) = MakeField();
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Tap(150, 25);
        Type("short");
        Assert.Equal(0f, label.RectTransform.AnchoredPosition.X);

        Type(new string('W', 40));
        // Drawn from the field's own space: the caret is inside the field's 300 units, the text runs off its left.
        float CaretInField() => label.GetCaretPosition(field.CaretPosition).X + label.RectTransform.AnchoredPosition.X;
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        Assert.InRange(CaretInField(), -150f, 150f);
        Assert.True(label.GetCaretPosition(0).X + label.RectTransform.AnchoredPosition.X < -150f, "the start of the text is scrolled out");
        Assert.Equal(label.GetCaretPosition(0).Y, label.GetCaretPosition(field.Text.Length).Y);

        Press(Key.Home);
        Assert.InRange(CaretInField(), -150f, 150f);
        // Scrolled only as far as the text reaches: its start meets the field's left edge, no gap before it.
        Assert.Equal(-150f, label.GetCaretPosition(0).X + label.RectTransform.AnchoredPosition.X, 1);

        _rig.Host.Platform.SetKey(Key.LeftControl, true);
        Press(Key.A);
        _rig.Host.Platform.SetKey(Key.LeftControl, false);
        Type("fits");
        Assert.Equal(0f, label.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void Input_field_commits_on_focus_loss_and_escape_restores()
    {
        var (field, _) = MakeField();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.Text = "start";
        Tap(150, 25);
        Type("ed");
        Tap(350, 700); // on nothing: the focus goes
        Assert.Equal(["started"], ends);
        Tap(150, 25);
        Type("xyz");
        Press(Key.Escape);
        Assert.Equal("started", field.Text);
        Assert.Equal(["started", "started"], ends);
    }

    [Fact]
    public void Input_field_selection_replaces_and_shift_extends()
    {
        var (field, _) = MakeField();
        field.Text = "abcdef";
        Tap(150, 25);
        _rig.Host.Platform.SetKey(Key.LeftShift, true);
        Press(Key.Left);
        Press(Key.Left);
        _rig.Host.Platform.SetKey(Key.LeftShift, false);
        Assert.Equal("ef", field.SelectedText);
        // The highlight spans the two selected characters, behind the text; the caret stands at its left end.
        var selection = field.Node.Find("Selection")!.GetComponent<RectTransform>()!;
        var caret = field.Node.Find("Text/Caret")!;
        Span<Vector3> sel = stackalloc Vector3[4];
        selection.GetWorldCorners(sel);
        var label = field.TextComponent!;
        float ef = label.GetCaretPosition(6).X - label.GetCaretPosition(4).X;
        Assert.Equal(ef, sel[2].X - sel[0].X, 2);
        Assert.True(selection.Node.SiblingIndex < label.Node.SiblingIndex);
        Assert.Equal(sel[0].X, caret.Position.X, 2);
        Type("X");
        Assert.Equal("abcdX", field.Text);
        _rig.Host.Platform.SetKey(Key.LeftControl, true);
        Press(Key.A);
        _rig.Host.Platform.SetKey(Key.LeftControl, false);
        Type("new");
        Assert.Equal("new", field.Text);
        Assert.NotNull(field.Node.Find("Text/Caret"));
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        var (field, _) = MakeField();
        field.Text = "0123456789";
        Tap(150, 25);
        _rig.Host.Platform.SetKey(Key.Backspace, true);
        _rig.Frame(0.1);
        Assert.Equal("012345678", field.Text);
        for (int i = 0; i < 4; i++)
        {
            _rig.Frame(0.1); // 0.4 s held: still inside the delay
        }

        Assert.Equal("012345678", field.Text);
        for (int i = 0; i < 11; i++)
        {
            _rig.Frame(0.05); // past the delay: one more every 0.05 s
        }

        _rig.Host.Platform.SetKey(Key.Backspace, false);
        _rig.Frame(0.05);
        _rig.Frame(0.05);
        Assert.InRange(field.Text.Length, 0, 1); // 8 or 9 repeats, depending on where the last frame falls
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "a-1.5b", "a-1.5b")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3-", "1.23")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(ContentType.Standard, 3, "ab😀c", "ab")] // the pair does not fit the last unit
    [InlineData(ContentType.Standard, 4, "ab😀c", "ab😀")]
    public void Input_field_content_types_and_limits(ContentType type, int limit, string typed, string expected)
    {
        var (field, _) = MakeField();
        field.ContentType = type;
        field.CharacterLimit = limit;
        Tap(150, 25);
        Type(typed);
        Assert.Equal(expected, field.Text);
        // Setting the text applies the same rules.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_shows_stars()
    {
        var (field, label) = MakeField();
        field.ContentType = ContentType.Password;
        field.Text = "pa😀";
        Assert.Equal("***", label.Text);
        Assert.Equal("pa😀", field.Text);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_places_fill_and_handle()
    {
        var bg = _rig.AddImage("slider", null, new(0, 0), new(200, 20));
        var slider = bg.Node.AddComponent<Slider>();
        var area = UiRig.Panel("fillArea", bg.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = UiRig.Panel("fill", area, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        _rig.Frame();
        Tap(50, 10);
        Assert.Equal(12.5f, slider.Value, 3);
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        _rig.Touch(0, TouchPhase.Began, new Vector2(100, 10));
        _rig.Frame();
        _rig.Touch(0, TouchPhase.Moved, new Vector2(500, 10)); // dragging past the end clamps
        _rig.Frame();
        _rig.Touch(0, TouchPhase.Ended, new Vector2(500, 10));
        _rig.Frame();
        Assert.Equal(20f, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 13.6f;
        Assert.Equal(14f, slider.Value);
        Assert.Equal([12.5f, 15f, 20f, 14f], values);
    }

    [Fact]
    public void Scrollbar_value_moves_the_handle()
    {
        var bg = _rig.AddImage("bar", null, new(0, 0), new(20, 200));
        var bar = bg.Node.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        var handle = UiRig.Panel("handle", bg.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle.GetComponent<RectTransform>();
        bar.Size = 0.25f;
        bar.Value = 1;
        Assert.Equal(new Vector2(0, 0.75f), bar.HandleRect!.AnchorMin);
        _rig.Frame();
        Tap(10, 25); // the track near the bottom: the handle centres there
        Assert.Equal(0f, bar.Value, 3);
        bar.NumberOfSteps = 3;
        bar.Value = 0.4f;
        Assert.Equal(0.5f, bar.Value);
    }

    private ScrollRect MakeScroll(MovementType movement, out RectTransform content)
    {
        var view = _rig.AddImage("view", null, new(0, 0), new(200, 300));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        var contentNode = UiRig.Panel("content", view.Node, new(0, 1), new(1, 1), Vector2.Zero, new(0, 1000), pivot: new(0, 1));
        content = contentNode.GetComponent<RectTransform>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        _rig.Frame();
        return scroll;
    }

    private void Drag(float x, float fromY, float toY, int steps = 5)
    {
        _rig.Touch(0, TouchPhase.Began, new Vector2(x, fromY));
        _rig.Frame();
        for (int i = 1; i <= steps; i++)
        {
            _rig.Touch(0, TouchPhase.Moved, new Vector2(x, fromY + (toY - fromY) * i / steps));
            _rig.Frame();
        }
        _rig.Touch(0, TouchPhase.Ended, new Vector2(x, toY));
        _rig.Frame();
    }

    [Fact]
    public void Scroll_rect_clamps_at_both_ends()
    {
        var scroll = MakeScroll(MovementType.Clamped, out var content);
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top of the content at the top of the view
        Drag(100, 100, 250);
        Assert.Equal(150f, content.AnchoredPosition.Y, 2);
        Drag(100, 20, 299);
        Drag(100, 20, 299);
        Drag(100, 20, 299);
        Assert.Equal(700f, content.AnchoredPosition.Y, 2); // 1000 - 300: the bottom edge stops at the view
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Drag(100, 299, 20);
        Drag(100, 299, 20);
        Drag(100, 299, 20);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scroll_rect_elastic_springs_back_and_inertia_glides()
    {
        var scroll = MakeScroll(MovementType.Elastic, out var content);
        Drag(100, 250, 100); // pull down past the top
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -149f, -1f); // resisted: less than the 150 dragged
        for (int i = 0; i < 120; i++)
        {
            _rig.Frame();
        }

        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        Drag(100, 100, 200, steps: 5); // a quick flick upwards
        float released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100f);
        for (int i = 0; i < 30; i++)
        {
            _rig.Frame();
        }

        Assert.True(content.AnchoredPosition.Y > released + 10f);
        Assert.NotEmpty(values);
        float speed = scroll.Velocity.Y;
        _rig.Frame();
        Assert.True(scroll.Velocity.Y < speed);
    }

    [Fact]
    public void Scroll_rect_wheel_and_scrollbar_follow_each_other()
    {
        var scroll = MakeScroll(MovementType.Clamped, out var content);
        var barBg = _rig.AddImage("bar", null, new(210, 0), new(230, 300));
        var bar = barBg.Node.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = UiRig.Panel("handle", barBg.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>();
        scroll.VerticalScrollbar = bar;
        scroll.ScrollSensitivity = 50;
        _rig.Frame();
        Assert.Equal(0.3f, bar.Size, 3);
        _rig.Host.Platform.MousePosition = new Vector2(100, 150);
        _rig.Host.Platform.AddScroll(new Vector2(0, -2)); // wheel down shows what is below
        _rig.Frame();
        Assert.Equal(100f, content.AnchoredPosition.Y, 2);
        _rig.Frame();
        Assert.Equal(1f - 100f / 700f, bar.Value, 3);
        bar.Value = 0;
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Button_inside_a_scroll_rect_is_not_clicked_by_a_drag()
    {
        var scroll = MakeScroll(MovementType.Clamped, out var content);
        scroll.Inertia = false;
        var item = _rig.AddImage("item", content.Node, new(0, 0), new(200, 100));
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0, 1);
        item.RectTransform.AnchoredPosition = new Vector2(100, -50);
        var button = item.Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _rig.Frame();
        Drag(100, 250, 290);
        Assert.Equal(0, clicks);
        Assert.Equal(40f, content.AnchoredPosition.Y, 2);
        Tap(100, 250);
        Assert.Equal(1, clicks);
    }
}
