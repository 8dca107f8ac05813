using ContentBuild;
using Engine.Render;
using Xunit;

namespace cs.Tests;

/// <summary>The demo's battle content, built by the real tool, staged and drawn the way the battle scripts do it.</summary>
[Collection(EngineCollection.Name)]
public sealed class DemoBattleTests : IDisposable
{
    public const string Field = "Main/Battle/Scene/Field.prefab";
    public const string Hero = "Main/Battle/Actor/Hero/Hero.prefab";
    public const string Monster = "Main/Battle/Actor/Monster/Monster.prefab";
    public const string Shadow = "Main/Battle/Actor/Shadow/Shadow.prefab";
    public const string HitSpark = "Main/Battle/Effect/HitSpark.prefab";
    public const string Slash = "Main/Battle/Effect/Slash.prefab";

    private readonly ContentRig _rig = new() { Renderer = new RecordingBackend() };
    private readonly QzScene _scene = new();

    public DemoBattleTests()
    {
        string media = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo/Media"));
        new ContentBuilder(new BuildOptions { Source = media, Out = _rig.Stream }).Build();
        _rig.StartWorld();
    }

    public void Dispose()
    {
        _scene.Destroy();
        _rig.Dispose();
    }

    private QzActor Figure(string path, int x, int guid)
    {
        var actor = new QzActor(_scene, (uint)guid)
        {
            templatePath = path,
            isShowShadow = true,
            shadowTemplatePath = Shadow,
            position = new Vector3Int(x, 0, 0),
        };
        actor.InitGraph();
        return actor;
    }

    [Fact]
    public void Figures_clips_skins_weapon_and_effects_of_the_demo_play_and_draw()
    {
        _scene.Init(Field, Vector3Int.zero, new Vector3Int(0, 2000, -10000), true);
        Assert.Equal(3, _scene.parallax!.Layers.Count);
        QzActor hero = Figure(Hero, -2500, 1);
        QzActor monster = Figure(Monster, 2500, 2);
        monster.entityScale = new Vector3Int(-1000, 1000, 1000);
        Assert.True(hero.IsGraphInited() && monster.IsGraphInited());
        foreach (string clip in new[] { "idle", "run", "attack", "skill", "hurt", "die" })
        {
            Assert.True(hero.IsAnimClipValid(clip), clip);
            Assert.True(monster.IsAnimClipValid(clip), clip);
        }

        int hits = 0;
        using var lua = new LuaBridge.LuaState();
        lua.DoString("hits = 0");
        hero.onSpineEvent = lua.DoString<LuaBridge.LuaFunction>("return function(name) if name == 'hit' then hits = hits + 1 end end");
        bool attacked = false;
        hero.PlayAnim("attack", false, 1f, () => attacked = true);
        hero.SetCurrentSkin("crimson");
        hero.ChangeAttachment("default", "weapon", "wuqi", "Main/Battle/Actor/Weapon/axe.png");
        Assert.Equal("Repacked skin", hero.skeletonAnimation!.Skeleton!.Skin!.Name);
        monster.colorFillEnable = true;
        int spark = monster.PlayPar(HitSpark, new Vector3Int(0, 1500, 0), Vector3Int.one, false, 0);
        int slash = hero.PlaySpine(Slash, "play", new Vector3Int(800, 0, 0), Vector3Int.one, false, 0);
        Assert.True(spark > 0 && slash > 0);
        for (int i = 0; i < 40; i++)
        {
            hero.UpdateGraph(16);
            monster.UpdateGraph(16);
            _scene.UpdateScene(16);
        }
        hits = lua.DoString<int>("return hits");
        Assert.True(attacked);
        Assert.Equal(1, hits);
        Assert.True(hero.IsEffectFinished(slash));

        // The flash of the first hit is over; a second hit flashes again.
        Assert.False(monster.colorFillEnable);
        monster.colorFillEnable = true;
        var backend = (RecordingBackend)_rig.Renderer!;
        _rig.RunFrame();
        var textures = backend.Batches.Select(b => b.Texture.Name).ToHashSet();
        Assert.Contains("sky", textures);
        Assert.Contains("ground", textures);
        Assert.Contains("shadow", textures);
        Assert.Contains(hero.runtimeAtlas!.Name, textures);
        Assert.Contains(backend.Batches, b => b.Material.Shader == ShaderVariant.Fill);
        hero.ClearGraph();
        monster.ClearGraph();
    }

    [Fact]
    public void Each_figures_slash_is_mirrored_with_its_facing_towards_the_other()
    {
        // The demo's own battle view, run as the battle does: a skill of the bot's seat (the monster, facing
        // left from x = 2.5), then one of this client's seat (the hero, facing right from x = -2.5).
        LuaManager.Get().DoString(@"
            local BattleView = require 'Main/Scripts/Battle/BattleView'
            logic = { executed = {}, units = {} }
            BattleView.Start(logic, 1)
            logic.executed[1] = '1:9:1:0:0:0'
            BattleView.OnFrame(16)");
        var slashes = new List<Engine.Skeleton.SkeletonAnimation>();
        QzScene.Get()!.sceneRoot!.GetComponentsInChildren(slashes);
        slashes.RemoveAll(s => !s.Node.Name.StartsWith("Slash", StringComparison.Ordinal));
        var monsters = Assert.Single(slashes).Node;
        Assert.True(monsters.LossyScale.X < 0, "the monster's slash is mirrored");
        Assert.Equal(1.7f, monsters.Position.X, 2);

        LuaManager.Get().DoString(@"
            logic.executed[2] = '2:1:1:0:0:0'
            require('Main/Scripts/Battle/BattleView').OnFrame(16)");
        slashes.Clear();
        QzScene.Get()!.sceneRoot!.GetComponentsInChildren(slashes);
        var heros = Assert.Single(slashes, s => s.Node.Name.StartsWith("Slash", StringComparison.Ordinal) && s.Node != monsters).Node;
        Assert.True(heros.LossyScale.X > 0, "the hero's slash is not mirrored");
        Assert.Equal(-1.7f, heros.Position.X, 2);
        LuaManager.Get().DoString("require('Main/Scripts/Battle/BattleView').Stop()");
    }
}
