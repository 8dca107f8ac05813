using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

[Collection(EngineStateCollection.Name)]
public sealed class SmokeTests
{
    sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Host_updates_a_component_each_frame()
    {
        var host = new HeadlessHost();
        var node = new Node("a");
        var c = node.AddComponent<Counter>();
        host.RunFrames(3, 0.016);
        Assert.Equal(3, c.Updates);
        EngineObject.Destroy(node);
        Assert.False(c.IsAlive);
        host.RunFrame(0.016);
        Assert.Equal(3, c.Updates);
        Assert.Equal(0, host.World.RootCount);
    }
}
