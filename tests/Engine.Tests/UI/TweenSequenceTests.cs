using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class TweenSequenceTests : IDisposable
{
    private readonly UiRig _rig = new(400, 800);

    public void Dispose() => Time.TimeScale = 1f;

    private Node NewNode(string name = "n") => UiRig.Panel(name, _rig.Canvas.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));

    private void Seconds(double seconds, double step = 0.05)
    {
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            _rig.Frame(step);
        }
    }

    [Fact]
    public void Appended_tweens_run_one_after_another_and_each_starts_from_where_the_last_left_the_value()
    {
        var node = NewNode();
        var rect = node.GetComponent<RectTransform>()!;
        var sequence = Tween.Sequence(node)
            .Append(Tween.AnchoredPosition(rect, new Vector2(100, 0), 1f).SetEase(Ease.Linear))
            .Append(Tween.AnchoredPosition(rect, new Vector2(100, 50), 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, sequence.Duration, 4);

        Seconds(0.5);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 3);
        Seconds(0.75);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.Equal(25f, rect.AnchoredPosition.Y, 1);
        Seconds(0.5);
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.False(sequence.IsActive);
        // The tweens left their own drivers at once; the sequence leaves once it is done.
        Assert.Equal(0, node.GetComponent<TweenDriver>()!.Count);
    }

    [Fact]
    public void Join_starts_with_the_last_appended_tween_and_insert_and_callbacks_keep_their_times()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        var log = new List<string>();
        var sequence = Tween.Sequence(a)
            .AppendInterval(0.5f)
            .Append(Tween.LocalScale(a, new Vector3(2), 1f).SetEase(Ease.Linear))
            .Join(Tween.LocalScale(b, new Vector3(3), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("early"))
            .AppendCallback(() => log.Add("end"))
            .Insert(0f, Tween.Float(b, () => 0f, v => log.Add(v >= 1f ? "float done" : "float"), 1f, 0.1f))
            .OnComplete(() => log.Add("complete"));
        Assert.Equal(1.5f, sequence.Duration, 4);

        Seconds(0.3);
        Assert.Contains("early", log);
        Assert.Equal(1f, a.LocalScale.X, 3);
        Seconds(0.45); // 0.75 s: both scale tweens a quarter and half in
        Assert.Equal(1.25f, a.LocalScale.X, 2);
        Assert.Equal(2f, b.LocalScale.X, 2);
        Seconds(1);
        Assert.Equal((2f, 3f), (a.LocalScale.X, b.LocalScale.X));
        Assert.Equal(["end", "complete"], log.Where(l => l is "end" or "complete"));
        Assert.Equal(1, log.Count(l => l == "early"));
        Assert.Equal("float done", log.Last(l => l.StartsWith("float", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25, 50f)] // the second pass starts from the start again
    [InlineData(LoopType.Yoyo, 1.25, 150f)]   // the second pass runs the time line backwards
    public void A_looping_sequence_restarts_or_runs_backwards(LoopType type, double at, float expectedX)
    {
        var node = NewNode();
        var rect = node.GetComponent<RectTransform>()!;
        int calls = 0;
        var sequence = Tween.Sequence(node)
            .Append(Tween.AnchoredPosition(rect, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear))
            .Append(Tween.AnchoredPosition(rect, new Vector2(200, 0), 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.75f, () => calls++)
            .SetLoops(2, type);

        Seconds(at);
        Assert.Equal(expectedX, rect.AnchoredPosition.X, 1);
        Seconds(1);
        Assert.False(sequence.IsActive);
        Assert.Equal(type == LoopType.Restart ? 200f : 0f, rect.AnchoredPosition.X, 3);
        // Callbacks run going forwards only.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, calls);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_or_completes_them()
    {
        var node = new Node("plain");
        int completions = 0;
        var tween = Tween.LocalPosition(node, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear);
        var sequence = Tween.Sequence(node).Append(tween).OnComplete(() => completions++);
        Seconds(0.5);
        sequence.Kill();
        Seconds(0.5);
        Assert.Equal(50f, node.LocalPosition.X, 1);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completions);

        var other = new Node("other");
        var done = Tween.Sequence(other).Append(Tween.LocalPosition(other, new Vector3(30, 0, 0), 1f)).OnComplete(() => completions++);
        done.Kill(complete: true);
        Assert.Equal((30f, 1), (other.LocalPosition.X, completions));
    }

    [Fact]
    public void A_paused_sequence_holds_and_a_destroyed_owner_ends_it()
    {
        var node = new Node("plain");
        var sequence = Tween.Sequence(node).Append(Tween.LocalPosition(node, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear));
        Seconds(0.25);
        sequence.Pause();
        Seconds(0.5);
        Assert.Equal(25f, node.LocalPosition.X, 1);
        sequence.Play();
        Seconds(0.25);
        Assert.Equal(50f, node.LocalPosition.X, 1);
        EngineObject.Destroy(node);
        _rig.Frame();
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Running_sequences_allocate_nothing_per_frame()
    {
        var nodes = Enumerable.Range(0, 10).Select(i => new Node("n" + i)).ToArray();
        foreach (var n in nodes)
        {
            Tween.Sequence(n)
                .Append(Tween.LocalPosition(n, new Vector3(100, 0, 0), 0.3f))
                .Join(Tween.LocalScale(n, new Vector3(2), 0.2f))
                .AppendInterval(0.1f)
                .AppendCallback(static () => { })
                .SetLoops(-1, LoopType.Yoyo);
        }
        _rig.Recording.CopyLists = false;
        Seconds(0.5, 1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(2, 1 / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
