using System.Numerics;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Particles;

[Collection(EngineStateCollection.Name)]
public sealed class ParticleSystemTests
{
    private readonly RecordingBackend _recording = new();
    private readonly HeadlessHost _host;

    public ParticleSystemTests()
    {
        _host = new HeadlessHost(200, 200, _recording);
        var camera = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.OrthographicSize = 10;
    }

    private static ParticleSystem Burst(string name = "Burst", int count = 30, uint seed = 42, Node? parent = null)
    {
        var node = new Node(name, parent);
        var s = node.AddComponent<ParticleSystem>();
        s.PlayOnAwake = false;
        s.UseAutoRandomSeed = false;
        s.RandomSeed = seed;
        s.Loop = false;
        s.Duration = 1f;
        s.RateOverTime = 0;
        s.StartLifetime = new FloatRange(1f);
        s.StartSpeed = new FloatRange(1f, 3f);
        s.Bursts.Add(new ParticleBurst(0f, count));
        return s;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_the_system_dies_when_the_last_particle_does()
    {
        var s = Burst();
        s.Simulate(0f);
        Assert.Equal(30, s.ParticleCount);
        Assert.True(s.IsSystemAlive());
        Assert.True(s.IsPaused);

        s.Simulate(0.9f, restart: false);
        Assert.Equal(30, s.ParticleCount);
        s.Simulate(0.2f, restart: false);
        Assert.Equal(0, s.ParticleCount);
        Assert.False(s.IsSystemAlive());
        Assert.True(s.IsStopped);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        static Vector3[] Run(uint seed)
        {
            var s = Burst(seed: seed);
            s.Simulate(0.5f);
            return s.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    // rate per second, seconds simulated, lifetime: live count
    [InlineData(10f, 1f, 10f, 10)]
    [InlineData(10f, 3f, 10f, 30)]
    [InlineData(10f, 3f, 1f, 10)]     // a second's worth lives at any time
    [InlineData(100f, 2f, 10f, 50)]   // the limit
    public void Rate_emission_over_time_is_capped_by_the_limit(float rate, float seconds, float lifetime, int expected)
    {
        var s = Burst(count: 0);
        s.Bursts.Clear();
        s.Loop = true;
        s.Duration = 1f;
        s.RateOverTime = rate;
        s.StartLifetime = lifetime;
        s.MaxParticles = 50;
        s.Simulate(seconds);
        Assert.InRange(s.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Stopping_emission_lets_particles_run_out_while_stopping_with_clear_ends_at_once()
    {
        var s = Burst();
        s.Loop = true;
        s.RateOverTime = 20;
        s.Simulate(0.5f);
        s.Stop(behavior: ParticleStopBehavior.StopEmitting);
        int left = s.ParticleCount;
        Assert.True(left > 30);
        Assert.True(s.IsSystemAlive());
        Assert.False(s.IsEmitting);
        s.Simulate(0.5f, restart: false);
        Assert.True(s.ParticleCount < left);
        Assert.True(s.IsSystemAlive());
        s.Simulate(0.6f, restart: false);
        Assert.False(s.IsSystemAlive());

        s.Simulate(0.1f);
        Assert.True(s.ParticleCount > 0);
        s.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, s.ParticleCount);
        Assert.False(s.IsSystemAlive());
    }

    [Fact]
    public void Operations_with_children_reach_the_systems_below_and_without_them_only_this_one()
    {
        var parent = Burst("Parent");
        var child = Burst("Child", count: 5, parent: parent.Node);
        var grandchild = Burst("Grandchild", count: 3, parent: child.Node);
        parent.Simulate(0f, withChildren: false);
        Assert.Equal((30, 0, 0), (parent.ParticleCount, child.ParticleCount, grandchild.ParticleCount));

        parent.Simulate(0f);
        Assert.Equal((30, 5, 3), (parent.ParticleCount, child.ParticleCount, grandchild.ParticleCount));
        parent.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsSystemAlive(withChildren: false));
        Assert.True(parent.IsSystemAlive());
        parent.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsSystemAlive());

        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        child.Node.SetActive(false);
        parent.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsPlaying);   // inactive subtrees are not children
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Cone)]
    public void Shapes_place_and_aim_particles(ParticleShape shape)
    {
        var s = Burst(count: 200);
        s.Shape = shape;
        s.ShapeRadius = 2f;
        s.EmitFromEdge = true;
        s.ConeAngle = 10f;
        s.StartSpeed = 1f;
        s.Simulate(0f);
        foreach (var p in s.Particles)
        {
            var at = new Vector2(p.Position.X, p.Position.Y);
            var dir = new Vector2(p.Velocity.X, p.Velocity.Y);
            Assert.Equal(1f, dir.Length(), 4);
            Assert.Equal(0f, p.Position.Z);
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector2.Zero, at);
                    break;
                case ParticleShape.Circle:
                    Assert.Equal(2f, at.Length(), 4);
                    Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(at), dir), 3);
                    break;
                case ParticleShape.Cone:
                    Assert.Equal(0f, at.Y);
                    Assert.InRange(at.X, -2f, 2f);
                    Assert.True(dir.Y >= MathF.Cos(10f * MathF.PI / 180f) - 1e-4f);
                    break;
            }
        }
        // Directions spread: not all the same.
        Assert.True(s.Particles.ToArray().Select(p => p.Velocity).Distinct().Count() > 100);
    }

    [Fact]
    public void Gravity_and_start_delay_act_on_time()
    {
        var s = Burst(count: 1);
        s.StartSpeed = 0f;
        s.Gravity = new Vector3(0, -10, 0);
        s.StartDelay = 0.25f;
        s.Simulate(0.2f);
        Assert.Equal(0, s.ParticleCount);
        s.Simulate(0.55f, restart: false);   // the burst is 0.5 s old
        var p = Assert.Single(s.Particles.ToArray());
        Assert.Equal(0.5f, p.Age, 4);
        Assert.Equal(-5f, p.Velocity.Y, 3);
        // Stepped in 1/30 s pieces: close to the exact -1.25.
        Assert.InRange(p.Position.Y, -1.4f, -1.2f);
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_and_local_ones_follow_the_node()
    {
        var world = Burst("World", count: 1);
        world.SimulationSpace = ParticleSimulationSpace.World;
        var local = Burst("Local", count: 1);
        foreach (var s in new[] { world, local })
        {
            s.Shape = ParticleShape.Point;
            s.StartSpeed = 0f;
            s.Node.AddComponent<ParticleRenderer>();
            s.Node.LocalPosition = new Vector3(1, 0, 0);
            s.Simulate(0f);
            s.Node.LocalPosition = new Vector3(4, 0, 0);
        }
        Assert.Equal(new Vector3(1, 0, 0), world.Particles[0].Position);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
        _host.RunFrame(1 / 60.0);

        var xs = _recording.Vertices.Take(8).Select(v => v.Position.X).ToArray();
        // Two unit quads: one centred on x 1 (world), one on x 4 (local, moved with its node).
        Assert.Contains(xs.Chunk(4), q => MathF.Abs(q.Average() - 1f) < 1e-4f);
        Assert.Contains(xs.Chunk(4), q => MathF.Abs(q.Average() - 4f) < 1e-4f);
    }

    [Fact]
    public void Colour_and_size_over_life_shape_the_drawn_quads_and_additive_renderers_add()
    {
        var s = Burst(count: 1);
        s.StartSpeed = 0f;
        s.StartSize = 2f;
        s.StartColorMin = s.StartColorMax = new Color(1, 0, 0, 1);
        s.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1, 1, 1, 0)));
        s.SizeOverLifetime = new ParticleCurve((0f, 1f), (1f, 0f));
        var r = s.Node.AddComponent<ParticleRenderer>();
        r.Additive = true;
        s.Simulate(0.5f);
        _host.RunFrame(1 / 60.0);

        var batch = Assert.Single(_recording.Passes[0].Batches);
        Assert.Equal(BlendMode.Additive, batch.Material.Blend);
        var quad = _recording.Vertices.Take(4).ToArray();
        // Half way: half the size (1 across) and half the alpha, premultiplied.
        Assert.Equal(1f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X), 3);
        Assert.InRange(quad[0].Color.A, 126, 129);
        Assert.InRange(quad[0].Color.R, 126, 129);
        Assert.Equal(0, quad[0].Color.G);
    }

    [Fact]
    public void A_system_that_plays_on_awake_runs_on_the_frame_clock()
    {
        var node = new Node("Ambient");
        var s = node.AddComponent<ParticleSystem>();
        s.RateOverTime = 60;
        node.AddComponent<ParticleRenderer>();
        Assert.True(s.IsPlaying);
        _host.RunFrames(30, 1 / 60.0);
        Assert.InRange(s.ParticleCount, 28, 31);
        Assert.Equal(s.ParticleCount, _recording.Passes[0].Batches.Sum(b => b.IndexCount) / 6);
    }

    [Fact]
    public void Stepping_allocates_nothing_after_warm_up()
    {
        var s = Burst(count: 100);
        s.Loop = true;
        s.RateOverTime = 200;
        s.Node.AddComponent<ParticleRenderer>();
        s.Play();
        // Copying the recorded lists is the test backend's cost, not the frame's.
        _recording.CopyLists = false;
        _host.RunFrames(120, 1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            s.Simulate(1 / 60f, restart: false);
            Assert.True(s.IsSystemAlive());
        }
        _host.RunFrames(60, 1 / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
