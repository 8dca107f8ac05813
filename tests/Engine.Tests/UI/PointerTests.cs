using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Writes every event it gets into a shared log as "node:event".</summary>
internal sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Log = [];
    private void Add(string what) => Log.Add(Node.Name + ":" + what);
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add("scroll " + e.ScrollDelta.Y);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
}

[Collection(EngineStateCollection.Name)]
public sealed class PointerTests
{
    private readonly UiRig _rig = new(400, 800);
    private readonly List<string> _log = [];
    private readonly UiInput _input;

    public PointerTests()
    {
        _input = new Node("EventSystem").AddComponent<UiInput>();
    }

    private EventLog Target(string name, Vector2 min, Vector2 max, Node? parent = null)
    {
        var img = _rig.AddImage(name, parent, min, max);
        var log = img.Node.AddComponent<EventLog>();
        log.Log = _log;
        return log;
    }

    private void Step(TouchPhase phase, float x, float y)
    {
        _rig.Touch(0, phase, new Vector2(x, y));
        _rig.Frame();
    }

    private List<string> Without(params string[] kinds) => _log.Where(l => !kinds.Any(k => l.EndsWith(":" + k))).ToList();

    [Fact]
    public void Click_on_the_same_target()
    {
        _rig.Host.Platform.MousePresent = false; // a phone: no hovering pointer
        Target("a", new(0, 0), new(100, 100));
        _rig.Frame();
        Step(TouchPhase.Began, 50, 50);
        Step(TouchPhase.Moved, 53, 50); // under the threshold
        Step(TouchPhase.Ended, 53, 50);
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click", "a:exit"], _log);
    }

    [Fact]
    public void Drag_past_the_threshold_ends_the_click_and_drops_on_what_lies_under()
    {
        Target("src", new(0, 0), new(100, 100));
        Target("dst", new(200, 0), new(300, 100));
        _rig.Frame();
        Step(TouchPhase.Began, 50, 50);
        Step(TouchPhase.Moved, 59, 50);
        Assert.DoesNotContain("src:begin", _log);
        Step(TouchPhase.Moved, 70, 50);
        Step(TouchPhase.Moved, 250, 50);
        Step(TouchPhase.Ended, 250, 50);
        Assert.Equal(["src:down", "src:begin", "src:drag", "src:drag", "src:up", "dst:drop", "src:end"], Without("enter", "exit"));
    }

    [Fact]
    public void Release_outside_gives_up_but_no_click()
    {
        // A click-only button: no drag handler, so moving far does not begin a drag.
        var button = _rig.AddImage("b", null, new(0, 200), new(100, 300)).Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _rig.Frame();
        Step(TouchPhase.Began, 50, 250);
        Step(TouchPhase.Moved, 50, 500);
        Step(TouchPhase.Ended, 50, 500);
        Assert.Equal(0, clicks);
        Step(TouchPhase.Began, 50, 250);
        Step(TouchPhase.Ended, 52, 251);
        Assert.Equal(1, clicks);
        Step(TouchPhase.Began, 50, 250);
        _rig.Touch(0, TouchPhase.Canceled, new Vector2(50, 250));
        _rig.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Handlers_are_found_up_the_hierarchy_and_front_most_wins()
    {
        var parent = Target("parent", new(0, 0), new(200, 200));
        var child = _rig.AddImage("child", parent.Node, new(0, 0), new(50, 50)); // no handler of its own
        child.RectTransform.AnchorMin = child.RectTransform.AnchorMax = new Vector2(0.5f);
        child.RectTransform.AnchoredPosition = Vector2.Zero;
        Target("cover", new(150, 150), new(250, 250)); // drawn later, so in front
        _rig.Frame();
        Step(TouchPhase.Began, 100, 100);
        Step(TouchPhase.Ended, 100, 100);
        Step(TouchPhase.Began, 175, 175);
        Step(TouchPhase.Ended, 175, 175);
        Assert.Equal(["parent:down", "parent:up", "parent:click", "cover:down", "cover:up", "cover:click"], Without("enter", "exit"));
    }

    [Fact]
    public void Canvas_group_and_raycast_target_and_raycaster_block_hits()
    {
        var panel = UiRig.Panel("panel", _rig.Canvas.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.AddComponent<CanvasGroup>();
        var back = Target("back", new(0, 0), new(100, 100));
        back.Node.SiblingIndex = 0;
        var front = Target("front", new(0, 0), new(100, 100), panel);
        _rig.Frame();

        void Tap()
        {
            Step(TouchPhase.Began, 50, 50);
            Step(TouchPhase.Ended, 50, 50);
        }
        Tap();
        group.BlocksRaycasts = false;
        _rig.Frame();
        Tap();
        group.BlocksRaycasts = true;
        back.Node.GetComponent<Image>()!.RaycastTarget = true;
        front.Node.GetComponent<Image>()!.RaycastTarget = false;
        front.Node.GetComponent<Image>()!.Color = Color.Clear; // alpha does not matter, the flag does
        _rig.Frame();
        Tap();
        _rig.Canvas.Node.GetComponent<GraphicRaycaster>()!.Enabled = false;
        _rig.Frame();
        Tap();
        Assert.Equal(["front:click", "back:click", "back:click"], _log.Where(l => l.EndsWith("click")));
        Assert.False(_input.IsPointerOverUi(new Vector2(50, 50)));
    }

    [Fact]
    public void Invisible_graphic_still_catches_pointers_and_masks_clip_hits()
    {
        var mask = UiRig.Panel("mask", _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, new(50, 50), new(100, 100));
        mask.AddComponent<RectMask2D>();
        var inside = Target("clipped", new(0, 0), new(200, 100), mask);
        inside.Node.GetComponent<Image>()!.Color = Color.Clear;
        _rig.Frame();
        Assert.True(_input.IsPointerOverUi(new Vector2(50, 50)));
        Assert.False(_input.IsPointerOverUi(new Vector2(150, 50))); // on the graphic but outside the mask
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_mouse()
    {
        Target("list", new(0, 0), new(100, 100));
        _rig.Frame();
        _rig.Host.Platform.MousePosition = new Vector2(50, 50);
        _rig.Host.Platform.AddScroll(new Vector2(0, 2));
        _rig.Frame();
        Assert.Contains("list:scroll 2", _log);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var groupNode = new Node("group", _rig.Canvas.Node);
        var group = groupNode.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var img = _rig.AddImage("t" + i, null, new(i * 100, 0), new(i * 100 + 90, 90));
            toggles[i] = img.Node.AddComponent<Toggle>();
            toggles[i].Group = group;
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add(k + (on ? "+" : "-")));
        }
        toggles[0].IsOn = true;
        _rig.Frame();
        Step(TouchPhase.Began, 145, 45);
        Step(TouchPhase.Ended, 145, 45);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Step(TouchPhase.Began, 145, 45); // clicking the one that is on keeps it on
        Step(TouchPhase.Ended, 145, 45);
        Assert.True(toggles[1].IsOn);
        Assert.Equal(["0+", "0-", "1+"], changes);
        group.AllowSwitchOff = true;
        Step(TouchPhase.Began, 145, 45);
        Step(TouchPhase.Ended, 145, 45);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Button_tints_while_pressed_and_not_when_disabled()
    {
        var img = _rig.AddImage("b", null, new(0, 0), new(100, 100));
        var button = img.Node.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _rig.Frame();
        Step(TouchPhase.Began, 50, 50);
        Assert.Equal(ColorBlock.Default.Pressed, img.Tint);
        Step(TouchPhase.Ended, 50, 50);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Assert.Equal(ColorBlock.Default.Disabled, img.Tint);
        Step(TouchPhase.Began, 50, 50);
        Step(TouchPhase.Ended, 50, 50);
        Assert.Equal(1, clicks);
        button.Interactable = true;
        var group = _rig.Canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Step(TouchPhase.Began, 50, 50);
        Step(TouchPhase.Ended, 50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_animation_transition_plays_the_state_timeline_once_per_change()
    {
        static TimelineAsset ScaleTo(float value) => new()
        {
            tracks = { new TimelineTrack { kind = TimelineTrackKind.Property, property = "scale.x", curve = AnimationCurve.Linear(0, 1, 0.2f, value) } },
        };
        var img = _rig.AddImage("b", null, new(0, 0), new(100, 100));
        var player = img.Node.AddComponent<TimelinePlayer>();
        var button = img.Node.AddComponent<Button>();
        button.Transition = Transition.Animation;
        button.AnimationTriggers = new AnimationTriggers(ScaleTo(1f), null, ScaleTo(0.8f), ScaleTo(1.1f), ScaleTo(0.5f));
        button.Interactable = false; // instant or not, a state change poses or plays its timeline
        Assert.Same(button.AnimationTriggers.Disabled, player.Asset);
        button.Interactable = true;
        _rig.Frame(0.1);
        _rig.Frame(0.2);
        Assert.Equal(1f, img.Node.LocalScale.X, 3);

        Step(TouchPhase.Began, 50, 50);
        Assert.Same(button.AnimationTriggers.Pressed, player.Asset);
        Assert.True(player.IsPlaying);
        _rig.Frame(0.1);
        Assert.InRange(img.Node.LocalScale.X, 0.85f, 0.95f);
        Step(TouchPhase.Stationary, 50, 50); // the same state again does not restart it
        _rig.Frame(0.2);
        Assert.Equal(0.8f, img.Node.LocalScale.X, 3);

        Step(TouchPhase.Ended, 50, 50); // released, the button keeps the focus
        Assert.Same(button.AnimationTriggers.Selected, player.Asset);
        Assert.True(player.IsPlaying);
        _rig.Frame(0.3);
        Assert.Equal(1.1f, img.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Mouse_hover_enters_and_exits_once_around_a_click()
    {
        var button = _rig.AddImage("b", null, new(0, 0), new(100, 100)).Node.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var log = button.Node.AddComponent<EventLog>();
        log.Log = _log;
        _rig.Host.Platform.MousePosition = new Vector2(300, 300);
        _rig.Frame();
        _rig.Host.Platform.MousePosition = new Vector2(50, 50);
        _rig.Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Step(TouchPhase.Began, 50, 50);
        Step(TouchPhase.Ended, 50, 50);
        _rig.Frame();
        _rig.Host.Platform.MousePosition = new Vector2(300, 300);
        _rig.Frame();
        Assert.Equal(["b:enter", "b:down", "b:up", "b:click", "b:exit"], _log);
        Assert.Equal(SelectionState.Selected, button.CurrentState); // the click gave it the focus
    }
}
