using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class QzEntityTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private readonly List<QzEntity> _entities = new();

    public QzEntityTests() => _rig.WriteBattle().Build();

    public void Dispose()
    {
        foreach (QzEntity e in _entities)
        {
            e.ClearGraph();
        }
        QzEntity.ClearStatic();
        _rig.Dispose();
    }

    private QzEntity Built(string path = WorldContent.Hero)
    {
        var entity = new QzEntity(null, 1) { templatePath = path };
        entity.InitGraph();
        _entities.Add(entity);
        return entity;
    }

    private static TrackEntry Track(QzEntity e) => e.skeletonAnimation!.State!.GetCurrent(0)!;

    [Fact]
    public void A_build_makes_the_root_the_scene_ui_root_and_the_figure_and_takes_the_renderers_order()
    {
        QzEntity e = Built();
        Assert.True(e.IsGraphInited());
        Assert.Equal("HeroRoot", e.objRoot!.Name);
        Assert.Same(e.objRoot, e.sceneUIRoot!.Parent);
        Assert.Equal(new Vector3(0.01f), e.sceneUIRoot.LocalScale);
        Assert.Equal(new Vector3(0, 0, -3), e.sceneUIRoot.LocalPosition);
        Assert.Equal(100, e.sortingOrder);
        Assert.Equal(100, e.speedUp);
        Assert.Equal("base", e.skeletonAnimation!.Skeleton!.Skin!.Name);
        e.sortingOrder = 120;
        Assert.Equal(120, e.skeletonAnimation.Renderer!.SortingOrder);
    }

    [Fact]
    public void A_figure_without_a_skeleton_leaves_nothing_behind_and_a_retry_adds_nothing()
    {
        var roots = new List<Node>();
        World.Current.GetRoots(roots);
        int before = roots.Count(n => n.IsAlive && n.ActiveInHierarchy);
        QzEntity e = Built(WorldContent.Broken);
        e.InitGraph();
        Assert.False(e.IsGraphInited());
        Assert.Null(e.objRoot);
        roots.Clear();
        World.Current.GetRoots(roots);
        Assert.Equal(before, roots.Count(n => n.IsAlive && n.ActiveInHierarchy));
    }

    [Fact]
    public void Transform_values_reach_the_nodes_at_the_next_update_and_only_when_changed()
    {
        QzEntity e = Built();
        e.position = new Vector3Int(1500, -2000, 0);
        e.entityScale = new Vector3Int(-1000, 1000, 1000);
        e.rot = new Vector3Int(0, 0, 90000);
        Assert.Equal(Vector3.Zero, e.objRoot!.LocalPosition);
        e.UpdateGraph(16);
        Assert.Equal(new Vector3(1.5f, -2, 0), e.objRoot.LocalPosition);
        Assert.Equal(-1f, e.skeletonAnimation!.Node.LocalScale.X);
        Assert.Equal(new Vector3(0, 0, -3), e.sceneUIRoot!.LocalPosition);
        Vector3 z = Vector3.Transform(Vector3.UnitX, e.objRoot.LocalRotation);
        Assert.Equal(1f, z.Y, 4);

        // A value set to what it already is writes nothing: a node moved by hand stays where it is.
        e.objRoot.LocalPosition = new Vector3(9, 9, 9);
        e.position = new Vector3Int(1500, -2000, 0);
        e.UpdateGraph(16);
        Assert.Equal(new Vector3(9, 9, 9), e.objRoot.LocalPosition);
    }

    [Theory]
    [InlineData(150, 16, 0.024f)]
    [InlineData(50, 15, 0.007f)]
    [InlineData(100, 33, 0.033f)]
    public void Skeletons_advance_by_the_elapsed_time_at_the_speed_in_percent(int speedUp, int elapsed, float seconds)
    {
        QzEntity e = Built();
        e.PlayAnim("idle", true, 1f, null);
        e.speedUp = speedUp;
        e.UpdateGraph(elapsed);
        Assert.Equal(seconds, Track(e).TrackTime, 5);
    }

    [Fact]
    public void Playing_another_clip_cross_fades_and_playing_the_same_one_restarts_it()
    {
        QzEntity e = Built();
        e.PlayAnim("idle", true, 1f, null);
        e.UpdateGraph(300);
        e.PlayAnim("run", true, 1f, null);
        TrackEntry run = Track(e);
        Assert.Equal("run", run.Animation.Name);
        Assert.Equal("idle", run.MixingFrom!.Animation.Name);
        Assert.Equal(0.2f, run.MixDuration, 5);
        e.UpdateGraph(100);
        Assert.Equal(0.5f, run.MixAlpha, 3);

        e.UpdateGraph(250);
        e.PlayAnim("run", true, 1f, null);
        Assert.NotSame(run, Track(e));
        Assert.Equal(0f, Track(e).TrackTime);

        e.PlayAnim("fly", true, 1f, null);
        Assert.Null(e.skeletonAnimation!.AnimationName);
    }

    [Fact]
    public void A_clip_that_does_not_loop_calls_back_once_and_a_replaced_one_never()
    {
        QzEntity e = Built();
        int attacks = 0, dies = 0;
        e.PlayAnim("attack", false, 1f, () => attacks++);
        e.UpdateGraph(100);
        e.PlayAnim("die", false, 1f, () => dies++);
        for (int i = 0; i < 200; i++)
        {
            e.UpdateGraph(16);
        }
        Assert.Equal(0, attacks);
        Assert.Equal(1, dies);
    }

    [Fact]
    public void The_hit_event_reaches_the_script_handler_once_per_pass_and_a_new_handler_replaces_the_old()
    {
        using var lua = new LuaBridge.LuaState();
        lua.DoString("hits = {}");
        QzEntity e = Built();
        e.onSpineEvent = lua.DoString<LuaBridge.LuaFunction>("return function(name, i, f, s) hits[#hits + 1] = 'a:' .. name .. i .. s end");
        e.onSpineEvent = lua.DoString<LuaBridge.LuaFunction>("return function(name, i, f, s) hits[#hits + 1] = 'b:' .. name end");
        e.PlayAnim("attack", true, 1f, null);
        for (int i = 0; i < 50; i++)
        {
            e.UpdateGraph(16);
        }
        Assert.Equal("b:hit,b:hit", lua.DoString<string>("return table.concat(hits, ',')"));
    }

    [Fact]
    public void Pause_and_resume_restore_the_speed_set_before_even_after_a_second_pause()
    {
        QzEntity e = Built();
        e.PlayAnim("idle", true, 1.5f, null);
        e.PauseAnim();
        e.PauseAnim();
        e.UpdateGraph(100);
        Assert.Equal(0f, Track(e).TrackTime);
        e.ResumeAnim();
        Assert.Equal(1.5f, e.skeletonAnimation!.TimeScale);
        e.UpdateGraph(100);
        Assert.Equal(0.15f, Track(e).TrackTime, 4);
    }

    [Fact]
    public void The_damage_flash_fills_only_its_own_figure_red_and_ends_after_the_curve()
    {
        QzEntity hit = Built();
        QzEntity other = Built();
        SkeletonRenderer hitRenderer = hit.skeletonAnimation!.Renderer!;
        SkeletonRenderer otherRenderer = other.skeletonAnimation!.Renderer!;
        hit.colorFillEnable = true;
        Assert.True(hit.colorFillEnable);
        Assert.True(hitRenderer.HasMaterialInstance);
        Assert.Equal(ShaderVariant.Fill, hitRenderer.Material.Shader);
        Assert.Equal(new Color(1, 0, 0, 1), hitRenderer.Material.GetColor("_FillColor"));
        Assert.NotSame(hitRenderer.SharedMaterial, otherRenderer.SharedMaterial);
        Assert.Equal(ShaderVariant.Normal, otherRenderer.SharedMaterial.Shader);

        hit.UpdateGraph(50);
        Assert.Equal(1f, hitRenderer.Material.GetFloat("_FillPhase"), 4);
        for (int t = 50; t <= 300; t += 50)
        {
            hit.UpdateGraph(50);
        }
        // Past the last key the phase holds at the curve's end until the next update switches the flash off.
        Assert.True(hit.colorFillEnable);
        Assert.Equal(0f, hitRenderer.Material.GetFloat("_FillPhase"), 4);
        hit.UpdateGraph(16);
        Assert.False(hit.colorFillEnable);
        Assert.Equal(ShaderVariant.Normal, hitRenderer.Material.Shader);
    }

    [Fact]
    public void Skins_and_a_swapped_weapon_are_repacked_into_one_runtime_page_owned_by_the_figure()
    {
        QzEntity e = Built();
        // A second figure keeps the shared package, and so its atlas page, loaded.
        Built();
        Skeleton skeleton = e.skeletonAnimation!.Skeleton!;
        Texture page = skeleton.Data.Atlas!.Pages[0].Texture;
        e.SetCurrentSkin("blue");
        Assert.Equal("Repacked skin", skeleton.Skin!.Name);
        Texture first = e.runtimeAtlas!;
        Assert.Equal("body_blue", skeleton.FindSlot("body")!.Attachment!.Region.Name);

        e.ChangeAttachment("default", "weapon", "wuqi", WorldContent.Sword);
        Assert.False(first.IsAlive);
        Assert.Same(e.runtimeAtlas, skeleton.FindSlot("weapon")!.Attachment!.Region.Page.Texture);
        Assert.Equal(0.1f, skeleton.FindSlot("weapon")!.Attachment!.Width, 4);

        Texture last = e.runtimeAtlas!;
        e.ClearGraph();
        Assert.False(last.IsAlive);
        Assert.True(page.IsAlive);
    }

    [Fact]
    public void Bone_queries_and_bounds_are_in_thousandths()
    {
        QzEntity e = Built();
        // Skeleton space: hip (0, 50 px) plus hand (40, 20 px) at 0.01 units a pixel, × 100, in thousandths.
        Vector3Int hand = e.GetBonePos("hand");
        Assert.InRange(hand.x, 39999, 40000);
        Assert.InRange(hand.y, 69999, 70000);
        e.GetBonePosWithNoGC("hand", out float x, out float y, out float z);
        Assert.Equal((hand.x, hand.y, 0f), ((int)x, (int)y, z));
        Assert.Equal(Vector3Int.zero, e.GetBonePos("tail"));
        Assert.Equal(1, _rig.Count("动画不存在tail的槽位"));
        Vector3Int bounds = e.GetBounds();
        Assert.True(bounds.x > 0 && bounds.y >= 10000, bounds.ToString());
    }

    [Fact]
    public void Attachments_follow_a_bone_per_mask_and_go_with_the_graph()
    {
        QzEntity e = Built();
        QzEntityAttachment a = e.GetAttachment("hip", (int)EAttachType.Transform)!;
        Assert.Same(a, e.GetAttachment("hip", 7));
        QzEntityAttachment p = e.GetAttachment("hip", (int)EAttachType.Pos)!;
        Assert.NotSame(a, p);
        Assert.Null(e.GetAttachment("tail", 1));
        Assert.Equal("attachment_7", a.objRoot!.Name);
        Assert.Same(e.objRoot, a.objRoot.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), p.objRoot!.LocalPosition);

        int guid = a.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);
        Assert.NotEqual(0, guid);
        Node root = a.objRoot;
        e.ClearGraph();
        Assert.False(root.IsAlive);
        Assert.True(a.IsEffectFinished(guid));
    }
}
