using System.Numerics;
using Engine.Navigation;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Navigation;

[Collection(EngineStateCollection.Name)]
public sealed class NavAgentTests
{
    [Fact]
    public void An_agent_walks_its_node_round_the_corners_and_stops_at_the_stopping_distance()
    {
        var host = new HeadlessHost(100, 100);
        NavMesh.Active = NavMesh.FromGrid(["...", ".##", "..."], 1f);
        var node = new Node("Walker") { Position = new Vector3(2.5f, 0, 0.5f) };
        var agent = node.AddComponent<NavAgent>();
        agent.Speed = 2f;
        agent.StoppingDistance = 0.1f;
        Assert.True(agent.SetDestination(new Vector3(2.5f, 0, 2.5f)));
        Span<Vector3> corners = stackalloc Vector3[8];
        Assert.Equal(4, agent.GetCorners(corners));
        float total = agent.RemainingDistance;
        Assert.Equal(Vector2.Distance(new(2.5f, 0.5f), new(1, 1)) + 1 + Vector2.Distance(new(1, 2), new(2.5f, 2.5f)), total, 4);

        float last = total;
        bool passedCorner = false;
        for (int i = 0; i < 240; i++)
        {
            host.RunFrame(1 / 60.0);
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            last = agent.RemainingDistance;
            // Never inside the blocked cells.
            var p = node.Position;
            Assert.False(p.X > 1.001f && p.Z > 1.001f && p.Z < 1.999f, $"walked through the block at {p}");
            passedCorner |= MathF.Abs(p.X - 1) < 0.05f && p.Z > 1.2f && p.Z < 1.8f;
        }
        Assert.True(passedCorner);
        Assert.Equal(0.1f, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0, node.Position.Y);

        Assert.False(agent.SetDestination(new Vector3(50, 0, 50) with { X = float.NaN }));
        Assert.False(agent.HasPath);
    }
}
