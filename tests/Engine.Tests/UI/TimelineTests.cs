using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using Xunit;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class TimelineTests
{
    private readonly HeadlessHost _host = new(200, 200);

    public TimelineTests() => World.Current = _host.World;

    private sealed class EventLog : Component, ITimelineEventHandler
    {
        public readonly List<string> Events = new();
        public void OnTimelineEvent(string eventName) => Events.Add(eventName);
    }

    private static TimelineAsset Fade() => new()
    {
        tracks =
        {
            new TimelineTrack { kind = TimelineTrackKind.Property, property = "alpha", curve = AnimationCurve.Linear(0, 0, 1, 1) },
            new TimelineTrack { kind = TimelineTrackKind.Property, path = "child", property = "scale.x", curve = AnimationCurve.Linear(0, 2, 1, 1) },
            new TimelineTrack { kind = TimelineTrackKind.Activation, path = "child/flag", clips = { new TimelineClip { start = 0.25, duration = 0.5 } } },
            new TimelineTrack { kind = TimelineTrackKind.Event, clips = { new TimelineClip { start = 0.5, duration = 0.1, eventName = "half" } } },
        },
    };

    private (Node Root, TimelinePlayer Player, CanvasGroup Group, Node Child, Node Flag, EventLog Log) Build(TimelineAsset asset)
    {
        var root = new Node("root");
        var group = root.AddComponent<CanvasGroup>();
        var log = root.AddComponent<EventLog>();
        var child = new Node("child", root);
        var flag = new Node("flag", child);
        var player = root.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        return (root, player, group, child, flag, log);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void LinearCurve_HoldsItsEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void HermiteCurve_FlatTangents_EaseBetweenKeys()
    {
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));
        Assert.Equal(0f, curve.keys[0].time);
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        Assert.True(curve.Evaluate(0.25f) < 2.5f, "flat tangents start slower than a line");
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }

    [Fact]
    public void Evaluate_DrivesPropertiesActivationAndDuration()
    {
        var (_, player, group, child, flag, _) = Build(Fade());
        Assert.Equal(1.0, player.Duration);

        player.Time = 0.5;
        player.Evaluate();

        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(1.5f, child.LocalScale.X, 4);
        Assert.True(flag.ActiveSelf);
        player.Time = 0.8;
        player.Evaluate();
        Assert.False(flag.ActiveSelf);
    }

    [Theory]
    [InlineData(TimelineWrapMode.None, false, 0.0, true)]
    [InlineData(TimelineWrapMode.Hold, true, 1.0, false)]
    [InlineData(TimelineWrapMode.Loop, true, 0.75, false)]
    public void PlayingOnGameTime_AtTheEnd_FollowsTheWrapMode(TimelineWrapMode wrap, bool playing, double time, bool done)
    {
        var (_, player, group, _, _, log) = Build(Fade());
        player.WrapMode = wrap;
        player.Play();
        Assert.Equal(0f, group.Alpha);

        for (int i = 0; i < 7; i++)
        {
            _host.RunFrame(0.25);
        }

        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(time, player.Time, 5);
        Assert.Equal(done, player.IsGraphDone);
        Assert.Equal(done, !player.IsGraphValid);
        if (wrap != TimelineWrapMode.Loop)
        {
            Assert.Equal(1f, group.Alpha, 4);
        }
        // The event clip starts once per pass through 0.5.
        Assert.Equal(wrap == TimelineWrapMode.Loop ? ["half", "half"] : ["half"], log.Events);
    }

    [Fact]
    public void ManualMode_DoesNotAdvance_AndEventsFireBackwards()
    {
        var (_, player, group, _, _, log) = Build(Fade());
        player.UpdateMode = TimelineUpdateMode.Manual;
        player.InitialTime = 1;
        player.Play();
        _host.RunFrame(0.5);
        Assert.Equal(1.0, player.Time);

        player.Time = 0.55;
        player.Evaluate();
        player.Time = 0.2;
        player.Evaluate();

        Assert.Equal(["half"], log.Events);
        Assert.Equal(0.2f, group.Alpha, 4);
    }

    [Fact]
    public void PauseStopsTheClock_StopRewindsWithoutPosing()
    {
        var (_, player, group, _, _, _) = Build(Fade());
        player.Play();
        _host.RunFrame(0.25);
        player.Pause();
        _host.RunFrame(0.25);
        Assert.Equal(0.25, player.Time, 5);
        player.Resume();
        _host.RunFrame(0.25);
        Assert.Equal(0.5, player.Time, 5);

        player.Stop();

        Assert.False(player.IsPlaying);
        Assert.Equal(0.0, player.Time);
        Assert.Equal(0.5f, group.Alpha, 4);
    }

    [Fact]
    public void BindTo_ResolvesTracksFromAnotherRoot_AndMissingTargetsAreSkipped()
    {
        var (_, player, _, _, _, _) = Build(Fade());
        var other = new Node("other");
        var otherGroup = other.AddComponent<CanvasGroup>();
        player.BindTo(other);
        player.Time = 0.75;

        player.Evaluate(); // "child" and "child/flag" are not under "other": logged and skipped

        Assert.Equal(0.75f, otherGroup.Alpha, 4);
    }

    [Fact]
    public void Asset_ReadsFromJson()
    {
        const string json = """
            { "$type": "TimelineAsset", "tracks": [
              { "kind": "Property", "property": "position.y", "curve": { "keys": [ { "time": 1, "value": 10 }, { "time": 0, "value": 0, "outTangent": 10 } ] } },
              { "kind": "Event", "clips": [ { "start": 2, "duration": 0.5, "eventName": "x" } ] } ] }
            """;
        DataAssetTypes.Register<TimelineAsset>();
        var asset = (TimelineAsset)System.Text.Json.JsonSerializer.Deserialize(json, typeof(TimelineAsset), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        typeof(DataAsset).GetMethod("OnLoaded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(asset, null);

        Assert.Equal(2.5, asset.Duration);
        Assert.Equal(TimelineTrackKind.Event, asset.tracks[1].kind);
        Assert.Equal(0f, asset.tracks[0].curve!.keys[0].time);
        var node = new Node("n");
        var player = node.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.Time = 1;
        player.Evaluate();
        Assert.Equal(new Vector3(0, 10, 0), node.LocalPosition);
    }
}
