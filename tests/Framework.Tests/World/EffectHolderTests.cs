using Engine.Particles;
using Engine.Scene;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class EffectHolderTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private readonly Node _owner;
    private readonly EffectHolderCommon _holder;

    public EffectHolderTests()
    {
        _rig.WriteBattle().Build();
        _owner = new Node("Owner");
        _holder = new EffectHolderCommon(null, _owner);
    }

    public void Dispose()
    {
        _holder.ClearEffects();
        _rig.Dispose();
    }

    private static Vector3Int V(int x, int y, int z) => new(x, y, z);

    /// <summary>Updates in 16 ms steps until the effect is gone; the elapsed milliseconds of the update that removed it.</summary>
    private int RunUntilFinished(int guid, int limitMs)
    {
        for (int t = 16; t <= limitMs; t += 16)
        {
            _holder.UpdateEffects(16);
            if (_holder.IsEffectFinished(guid))
            {
                return t;
            }
        }
        return -1;
    }

    [Fact]
    public void Identifiers_are_process_wide_consecutive_and_never_zero()
    {
        var other = new EffectHolderCommon(null, new Node("Other"));
        int a = _holder.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0);
        int b = other.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0);
        int c = QzScene.GenGUID();
        Assert.True(a >= 1);
        Assert.Equal(a + 1, b);
        Assert.Equal(b + 1, c);
        Assert.Same(_owner, _holder.GetEffectByGUID(a)!.sceneObject!.Parent);
        Assert.Null(_holder.GetEffectByGUID(b));
        other.ClearEffects();
    }

    [Theory]
    // A non-looping clip of 1.5 s lives for its length: removed by the first update that finds 1500 ms or more.
    [InlineData("die", false, 0, 1504 + 16)]
    [InlineData("die", false, 200, 208 + 16)]
    [InlineData("idle", true, 320, 320 + 16)]
    // A looping clip with no duration never ends by itself.
    [InlineData("idle", true, 0, -1)]
    public void Skeleton_effect_lifetimes(string clip, bool loop, int duration, int removedAt)
    {
        int guid = _holder.PlaySpine(WorldContent.Slash, clip, V(1000, 2000, 0), Vector3Int.one, loop, duration);
        Assert.NotEqual(0, guid);
        var effect = (EffectSpine)_holder.GetEffectByGUID(guid)!;
        Assert.Equal(clip, effect.anim!.AnimationName);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), effect.sceneObject!.LocalPosition);
        Assert.Equal(removedAt, RunUntilFinished(guid, 3000));
    }

    [Fact]
    public void A_looping_particle_effect_with_a_life_stops_emitting_when_it_is_reached_and_goes_at_the_next_update()
    {
        int guid = _holder.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 1000);
        var effect = (EffectPar)_holder.GetEffectByGUID(guid)!;
        ParticleSystem system = effect.sceneObject!.GetComponent<ParticleSystem>()!;
        for (int t = 16; t < 1008; t += 16)
        {
            _holder.UpdateEffects(16);
            Assert.True(system.IsEmitting, $"still emitting at {t} ms");
        }
        _holder.UpdateEffects(16);
        Assert.Equal(1008, effect.currentLife);
        Assert.False(system.IsEmitting);
        Assert.False(_holder.IsEffectFinished(guid));
        _holder.UpdateEffects(16);
        Assert.True(_holder.IsEffectFinished(guid));
    }

    [Fact]
    public void A_looping_particle_effect_without_a_life_runs_until_stopped_and_then_until_its_particles_are_gone()
    {
        int guid = _holder.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);
        Assert.Equal(-1, RunUntilFinished(guid, 3000));
        _holder.StopEffect(guid);
        Assert.False(_holder.IsEffectFinished(guid));
        int removedAt = RunUntilFinished(guid, 1000);
        // Particles live 0.3 s once emission stops.
        Assert.InRange(removedAt, 256, 400);
    }

    [Fact]
    public void A_burst_ends_when_its_particles_are_gone_and_stopping_it_lets_them_run_out()
    {
        int guid = _holder.PlayPar(WorldContent.Spark, Vector3Int.zero, Vector3Int.one, false, 0);
        var effect = (EffectPar)_holder.GetEffectByGUID(guid)!;
        _holder.UpdateEffects(16);
        Assert.Equal(20, effect.sceneObject!.GetComponent<ParticleSystem>()!.ParticleCount);
        _holder.StopEffect(guid);
        Assert.False(_holder.IsEffectFinished(guid));
        int removedAt = RunUntilFinished(guid, 2000);
        Assert.InRange(removedAt, 256, 700);
    }

    [Fact]
    public void A_skeleton_effect_stopped_ends_at_once_and_its_instance_goes_back_to_the_pool_clean()
    {
        int guid = _holder.PlaySpine(WorldContent.Slash, "attack", Vector3Int.zero, Vector3Int.one, true, 0);
        Node node = _holder.GetEffectByGUID(guid)!.sceneObject!;
        _holder.StopEffect(guid);
        Assert.True(_holder.IsEffectFinished(guid));
        Assert.False(node.ActiveSelf);
        int again = _holder.PlaySpine(WorldContent.Slash, "die", Vector3Int.zero, Vector3Int.one, false, 0);
        var effect = (EffectSpine)_holder.GetEffectByGUID(again)!;
        Assert.Same(node, effect.sceneObject);
        Assert.Equal("die", effect.anim!.AnimationName);
        Assert.Equal(1500, effect.life);
    }

    [Fact]
    public void A_pooled_particle_effect_played_again_after_a_clear_still_runs()
    {
        int first = _holder.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);
        Node node = _holder.GetEffectByGUID(first)!.sceneObject!;
        _holder.UpdateEffects(16);
        _holder.ClearEffects();
        Assert.True(_holder.IsEffectFinished(first));

        int second = _holder.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);
        Assert.Same(node, _holder.GetEffectByGUID(second)!.sceneObject);
        for (int i = 0; i < 30; i++)
        {
            _holder.UpdateEffects(16);
        }
        Assert.False(_holder.IsEffectFinished(second));
        Assert.True(node.GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void Failures_give_zero_store_nothing_and_say_why()
    {
        Assert.Equal(0, _holder.PlaySpine("Main/Battle/Effect/Missing.prefab", "idle", Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(1, _rig.Count("spine加载失败 Main/Battle/Effect/Missing.prefab"));
        Assert.Equal(0, _holder.PlaySpine(WorldContent.Broken, "idle", Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(1, _rig.Count("spine加载失败, anim或者anim.skeleton为空 " + WorldContent.Broken));
        Assert.Equal(0, _holder.PlaySpine(WorldContent.Slash, "fly", Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(1, _rig.Count($"spine动画播放失败, {WorldContent.Slash}动画fly不存在"));
        Assert.Equal(0, _holder.PlayPar(WorldContent.Slash, Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(1, _rig.Count("particleSystem加载失败, par为空 或者 parCtrl为空 " + WorldContent.Slash));
        Assert.Equal(0, _holder.PlaySceneSpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(1, _rig.Count("spine动画播放失败, 相机不存在"));
        // Without a scene camera the scene-placed particles give up quietly.
        Assert.Equal(0, _holder.PlayScenePar(WorldContent.Spark, Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Empty(_holder.m_dictEffectSpines);
        Assert.Empty(_holder.m_dictEffectPars);
    }

    [Fact]
    public void An_owner_that_is_gone_plays_nothing()
    {
        EngineObject.Destroy(_owner);
        Assert.Equal(0, _holder.PlayPar(WorldContent.Spark, Vector3Int.zero, Vector3Int.one, false, 0));
        Assert.Equal(0, _holder.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, false, 0));
    }
}
