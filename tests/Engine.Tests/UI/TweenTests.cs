using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);

    public void Dispose() => Time.TimeScale = 1f;

    private Node NewNode(string name = "n") => UiRig.Panel(name, _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));

    private void Frames(int count, double seconds = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            _rig.Frame(seconds);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Eases_at_the_ends_and_halfway(Ease ease, float half)
    {
        Assert.Equal(0f, Eases.Apply(ease, 0f), 5);
        Assert.Equal(half, Eases.Apply(ease, 0.5f), 4);
        Assert.Equal(1f, Eases.Apply(ease, 1f), 5);
        Assert.Equal(1f, Eases.Apply(ease, 7f), 5); // clamped
    }

    [Fact]
    public void A_to_tween_starts_after_its_delay_from_the_value_found_then_and_completes_once()
    {
        var node = NewNode();
        var rect = node.GetComponent<RectTransform>()!;
        int completions = 0;
        var tween = Tween.AnchoredPosition(rect, new Vector2(100, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completions++);
        rect.AnchoredPosition = new Vector2(20, 0); // moved before the tween starts: it starts from here
        Frames(4); // 0.4 s: still waiting
        Assert.Equal(20f, rect.AnchoredPosition.X, 3);
        Frames(6); // 0.5 s into the tween
        Assert.Equal(60f, rect.AnchoredPosition.X, 2);
        Frames(6);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
        Assert.Equal(0, node.GetComponent<TweenDriver>()!.Count);
        Frames(3);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 0.6, 20f, 100f)] // the second loop starts again from the start
    [InlineData(LoopType.Yoyo, 3, 0.6, 80f, 100f)]    // the second loop runs backwards; an odd count ends at the end
    [InlineData(LoopType.Yoyo, 2, 0.25, 50f, 0f)]     // an even count ends back at the start
    public void Loops_restart_or_alternate(LoopType type, int loops, double at, float midway, float end)
    {
        var node = NewNode();
        var rect = node.GetComponent<RectTransform>()!;
        Tween.AnchoredPosition(rect, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).SetLoops(loops, type);
        for (double t = 0; t < at - 1e-9; t += 0.05)
        {
            _rig.Frame(0.05);
        }

        Assert.Equal(midway, rect.AnchoredPosition.X, 1);
        Frames(20);
        Assert.Equal(end, rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Unscaled_tweens_move_at_time_scale_zero_and_scaled_ones_wait()
    {
        var scaled = NewNode("scaled");
        var unscaled = NewNode("unscaled");
        Tween.LocalScale(scaled, new Vector3(2), 1f).SetEase(Ease.Linear);
        Tween.LocalScale(unscaled, new Vector3(2), 1f).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0f;
        Frames(5);
        Assert.Equal(1f, scaled.LocalScale.X, 3);
        Assert.Equal(1.5f, unscaled.LocalScale.X, 2);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_completes_and_a_destroyed_owner_ends_its_tweens()
    {
        var node = NewNode();
        var group = node.AddComponent<CanvasGroup>();
        int completions = 0;
        var fade = Tween.Alpha(group, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Frames(5);
        fade.Kill();
        Frames(5);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0, completions);

        var again = Tween.Alpha(group, 0f, 1f).OnComplete(() => completions++);
        again.Kill(complete: true);
        Assert.Equal((0f, 1, false), (group.Alpha, completions, again.IsActive));

        // A callback may chain the next tween on the same node.
        var image = node.AddComponent<Image>();
        Tween.Color(image, Color.Red, 0.2f).OnComplete(() => Tween.Color(image, Color.Blue, 0.2f).SetEase(Ease.Linear));
        Frames(2);
        Assert.Equal(Color.Red, image.Color);
        Frames(3);
        Assert.Equal(Color.Blue, image.Color);

        var last = Tween.LocalPosition(node, new Vector3(50, 0, 0), 1f);
        EngineObject.Destroy(node);
        _rig.Frame();
        Assert.False(last.IsActive);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var nodes = Enumerable.Range(0, 20).Select(i => new Node("n" + i)).ToArray();
        foreach (var n in nodes)
        {
            Tween.LocalPosition(n, new Vector3(100, 0, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            Tween.Float(n, () => 0f, _ => { }, 1f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1);
        }
        _rig.Recording.CopyLists = false;
        Frames(30, 1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120, 1 / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
