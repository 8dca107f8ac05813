using Engine.Skeleton;
using Xunit;

namespace Engine.Tests.Skeletal;

public sealed class AnimationEventTests
{
    private readonly SkeletonData _data = SkeletonFixtures.Load();

    private sealed class Log
    {
        public readonly List<string> Lines = [];

        public Log(AnimationState state)
        {
            state.Start += e => Lines.Add("start " + e);
            state.Interrupt += e => Lines.Add("interrupt " + e);
            state.End += e => Lines.Add("end " + e);
            state.Complete += e => Lines.Add("complete " + e);
            state.Event += (e, ev) => Lines.Add(ev.Name + "@" + ev.Time);
        }

        public int Count(string line) => Lines.Count(l => l == line);
    }

    [Theory]
    // A 1 s looping clip keyed "step" at 0 and 1 and "hit" at 0.5, played in equal steps.
    [InlineData(0.25f, 12, 3, 3, 7)]
    [InlineData(0.125f, 24, 3, 3, 7)]
    [InlineData(0.75f, 4, 3, 3, 7)]
    [InlineData(3f, 1, 3, 3, 7)]
    [InlineData(0.5f, 5, 2, 3, 5)]
    public void A_looping_clip_fires_each_key_once_per_pass_and_completes_per_pass(float step, int steps, int completes, int hits, int stepKeys)
    {
        var state = new AnimationState(_data.Mixes);
        var log = new Log(state);
        state.SetAnimation(0, "walk", true);
        for (int i = 0; i < steps; i++)
        {
            state.Update(step);
        }

        Assert.Equal(completes, log.Count("complete walk"));
        Assert.Equal(hits, log.Count("hit@0.5"));
        // Each pass fires its start key and, once passed, its end key.
        Assert.Equal(stepKeys, log.Count("step@0") + log.Count("step@1"));
    }

    [Fact]
    public void Keyed_event_values_override_the_defaults()
    {
        var state = new AnimationState(_data.Mixes);
        var seen = new List<AnimationEvent>();
        state.Event += (_, e) => seen.Add(e);
        state.SetAnimation(0, "walk", false);
        state.Update(0.6f);
        var hit = Assert.Single(seen, e => e.Name == "hit");
        Assert.Equal((3, 0.5f, "sword"), (hit.Int, hit.Float, hit.String));
    }

    [Fact]
    public void A_clip_that_does_not_loop_completes_once_and_ends_only_when_replaced()
    {
        var state = new AnimationState(_data.Mixes);
        var log = new Log(state);
        var entry = state.SetAnimation(0, "bend", false)!;
        int entryCompletes = 0;
        entry.Complete += _ => entryCompletes++;
        for (int i = 0; i < 50; i++)
        {
            state.Update(0.1f);
        }

        Assert.Equal(1, log.Count("complete bend"));
        Assert.Equal(1, entryCompletes);
        Assert.Equal(0, log.Count("end bend"));

        state.SetAnimation(0, "walk", true);
        Assert.Equal(["start bend", "complete bend", "interrupt bend", "end bend", "start walk"], log.Lines.Where(l => !l.StartsWith("step", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_replaced_entry_drops_its_pending_completion_and_ends_after_the_fade()
    {
        var state = new AnimationState(_data.Mixes);
        _data.Mixes.SetMix("bend", "walk", 0.5f);
        var log = new Log(state);
        state.SetAnimation(0, "bend", false);
        state.Update(0.9f);
        state.SetAnimation(0, "walk", true);
        state.Update(0.3f);   // bend's own time passes its end during the fade
        Assert.Equal(0, log.Count("complete bend"));
        Assert.Equal(0, log.Count("end bend"));
        state.Update(0.3f);
        Assert.Equal(1, log.Count("end bend"));
    }

    [Fact]
    public void A_callback_may_set_the_next_clip()
    {
        var state = new AnimationState(_data.Mixes);
        state.Complete += e =>
        {
            if (e.Animation.Name == "bend")
            {
                state.SetAnimation(0, "walk", true);
            }
        };
        state.SetAnimation(0, "bend", false);
        state.Update(1.5f);
        Assert.Equal("walk", state.GetCurrent(0)?.Animation.Name);
    }
}
