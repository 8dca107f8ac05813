using Engine;
using Engine.Scene;
using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SingletonTests
{
    private class Counter : Singleton<Counter>
    {
        public static int Created;
        public int Initialised;
        public int Cleared;
        public Counter? SeenDuringInitialize;

        public Counter() => Created++;

        protected override void _Initialize()
        {
            Initialised++;
            SeenDuringInitialize = Get();
        }

        protected override void _Clear() => Cleared++;
    }

    private sealed class SpecialCounter : Counter;

    private sealed class Unrelated;

    [Fact]
    public void Get_InsideInitialize_ReturnsTheSameInstance()
    {
        Counter.Destroy();
        Counter.Created = 0;

        Counter counter = Counter.Get();

        Assert.Same(counter, counter.SeenDuringInitialize);
        Assert.Same(counter, Counter.Get());
        Assert.Equal(1, Counter.Created);
        Assert.Equal(1, counter.Initialised);
        Counter.Destroy();
    }

    [Fact]
    public void Destroy_ClearsAndForgets_AndTheNextGetStartsFresh()
    {
        Counter.Destroy();
        Counter first = Counter.Get();

        Counter.Destroy();
        Counter.Destroy();
        Counter second = Counter.Get();

        Assert.Equal(1, first.Cleared);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Initialised);
        Assert.Equal(0, second.Cleared);
        Counter.Destroy();
    }

    [Fact]
    public void GetByType_InstallsASubclass_OnlyWhenNoneExists()
    {
        Counter.Destroy();

        Counter installed = Counter.GetByType(typeof(SpecialCounter));
        Counter again = Counter.GetByType(typeof(Counter));

        Assert.IsType<SpecialCounter>(installed);
        Assert.Same(installed, again);
        Assert.Same(installed, Counter.Get());
        Assert.Same(installed, installed.SeenDuringInitialize);
        Counter.Destroy();
    }

    [Fact]
    public void GetByType_WithATypeOutsideTheHierarchy_FailsAndStoresNothing()
    {
        Counter.Destroy();
        Counter.Created = 0;

        Assert.Throws<ArgumentException>(() => Counter.GetByType(typeof(Unrelated)));

        Assert.Equal(0, Counter.Created);
        Counter fresh = Counter.Get();
        Assert.IsNotType<SpecialCounter>(fresh);
        Counter.Destroy();
    }

    private sealed class Overlay : BehaviourSingleton<Overlay>
    {
        public int Initialised;
        public int Cleared;

        protected override void _Initialize() => Initialised++;

        protected override void _Clear() => Cleared++;
    }

    [Fact]
    public void BehaviourSingleton_LivesOnItsOwnNode_AcrossScenes()
    {
        var host = new HeadlessHost();
        var sceneNode = new Node("Scene");

        Overlay overlay = Overlay.Get();
        host.RunFrame(0.1);
        host.World.ClearScene();
        host.RunFrame(0.1);

        Assert.Equal("Overlay", overlay.Node.Name);
        Assert.True(host.World.IsKeptAcrossScenes(overlay.Node));
        Assert.True(overlay.IsAlive);
        Assert.False(sceneNode.IsAlive);
        Assert.Same(overlay, Overlay.Get());
        Assert.Equal(1, overlay.Initialised);

        Overlay.Destroy();

        Assert.Equal(1, overlay.Cleared);
        Assert.False(overlay.Node.IsAlive);
        Overlay second = Overlay.Get();
        Assert.NotSame(overlay, second);
        Overlay.Destroy();
    }

    [Fact]
    public void BehaviourSingleton_WhoseNodeWasDestroyed_IsCreatedAgain()
    {
        var host = new HeadlessHost();
        Overlay overlay = Overlay.Get();

        EngineObject.Destroy(overlay.Node);
        Overlay.Destroy();
        Overlay again = Overlay.Get();

        Assert.Equal(0, overlay.Cleared);
        Assert.NotSame(overlay, again);
        Assert.True(again.IsAlive);
        Assert.Equal(1, again.Initialised);
        Overlay.Destroy();
        host.RunFrame(0.1);
    }

    [Fact]
    public void FrameRate_SetsTheTargetOnWaking_AndMeasuresHalfSecondPeriods()
    {
        var host = new HeadlessHost();
        var canvas = new Node("Canvas");
        var node = new Node("Fps", canvas);
        node.SetActive(false);
        FraneRate counter = node.AddComponent<FraneRate>();
        counter.FPS = 90;
        var label = node.AddComponent<Engine.UI.Label>();
        counter.m_Text = label;
        node.SetActive(true);

        Assert.Equal(90, Time.TargetFrameRate);
        Assert.True(host.World.IsKeptAcrossScenes(canvas));
        Assert.Same(canvas, node.Parent);

        // 1/64 s frames: the first period closes in frame 33 (33 frames in it), the second in frame 65 (32 frames).
        host.RunFrames(32, 1.0 / 64);
        Assert.Equal(0, counter.CurrentFps);
        host.RunFrame(1.0 / 64);
        Assert.Equal(66, counter.CurrentFps);
        host.RunFrames(32, 1.0 / 64);
        Assert.Equal(64, counter.CurrentFps);
        Assert.Equal("64 FPS", counter.DisplayText);
        Assert.Equal("64 FPS", label.Text);
        // The target rate is process-wide; later tests expect the default.
        Time.TargetFrameRate = 60;
    }
}
