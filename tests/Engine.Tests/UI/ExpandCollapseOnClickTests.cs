using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Recycling;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class ExpandCollapseOnClickTests
{
    private sealed class Handler : ISizeChangesHandler
    {
        public readonly List<float> Requests = new();
        public readonly List<bool> States = new();
        public int RefuseAfter = int.MaxValue;

        public bool HandleSizeChangeRequest(RectTransform root, float newSize)
        {
            Requests.Add(newSize);
            return Requests.Count <= RefuseAfter;
        }

        public void OnExpandedStateChanged(RectTransform root, bool expanded) => States.Add(expanded);
    }

    private readonly UiRig _rig = new(400, 800);
    private readonly ExpandCollapseOnClick _expand;
    private readonly RectTransform _rect;

    public ExpandCollapseOnClickTests()
    {
        new Node("EventSystem").AddComponent<UiInput>();
        _rig.Host.Platform.MousePresent = false;
        Image image = _rig.AddImage("Bubble", null, new Vector2(100, 100), new Vector2(300, 150));
        _rect = image.RectTransform;
        _expand = image.Node.AddComponent<ExpandCollapseOnClick>();
        _rig.Frame();
    }

    private void Tap()
    {
        _rig.Touch(0, TouchPhase.Began, new Vector2(200, 120));
        _rig.Frame();
        _rig.Touch(0, TouchPhase.Ended, new Vector2(200, 120));
        _rig.Frame();
    }

    private void Seconds(double seconds)
    {
        for (double t = 0; t < seconds; t += 1 / 60.0)
        {
            _rig.Frame();
        }
    }

    [Fact]
    public void A_click_grows_the_item_by_its_factor_and_the_next_shrinks_it_back()
    {
        Tap();
        Assert.True(_expand.IsAnimating);
        Tap(); // ignored while it runs
        Seconds(0.3);
        Assert.Equal((100f, true, 50f), (_rect.Size.Y, _expand.Expanded, _expand.NonExpandedSize));

        Tap();
        Seconds(0.3);
        Assert.Equal((50f, false), (_rect.Size.Y, _expand.Expanded));
    }

    [Fact]
    public void With_a_handler_each_step_is_a_request_and_a_refusal_ends_the_animation()
    {
        var handler = new Handler();
        _expand.SizeChangesHandler = handler;
        _expand.ExpandedSize = 170;

        Tap();
        Seconds(0.3);
        Assert.Equal(170f, handler.Requests[^1], 3);
        Assert.True(handler.Requests.Zip(handler.Requests.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal([true], handler.States);
        Assert.Equal(50f, _rect.Size.Y); // the handler decides; the item's own rect is left alone

        handler.Requests.Clear();
        handler.RefuseAfter = 2;
        Tap();
        Seconds(0.3);
        Assert.Equal(3, handler.Requests.Count);
        Assert.False(_expand.IsAnimating);
        Assert.True(_expand.Expanded); // a refused collapse stays expanded
    }
}
