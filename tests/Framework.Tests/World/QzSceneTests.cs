using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using LuaBridge;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class QzSceneTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private readonly QzScene _scene = new();

    public QzSceneTests() => _rig.WriteBattle().Build();

    public void Dispose()
    {
        _scene.Destroy();
        QzScene.ScreenRecordLookup = QzScene.DefaultScreenRecordLookup;
        GuiAdaptData.Release();
        _rig.Dispose();
    }

    private void Init(bool isNewBattle = true, int cameraX = 0) =>
        _scene.Init(WorldContent.Background, new Vector3Int(0, 1000, 0), new Vector3Int(cameraX, 0, -10000), isNewBattle);

    [Fact]
    public void Init_builds_the_root_camera_background_and_entity_root_once()
    {
        Init();
        Node root = _scene.sceneRoot!;
        Assert.Equal("Field", root.Name);
        Assert.Equal(new Vector3(0, 200, 0), root.Position);
        Assert.Same(QzScene.Get(), _scene);
        Assert.Same(root, _scene.entityRoot!.Parent);
        Assert.Equal("EntityRoot", _scene.entityRoot.Name);
        Assert.NotNull(_scene.sceneCamera);
        Assert.Same(_scene.sceneCamera, _scene.parallax!.Camera);
        Assert.True(_scene.parallax.IsSetUp);
        Assert.Equal(new Vector3(0, 1, 0), root.Find("Field")!.LocalPosition);
        Assert.Null(_scene.effectRoot);
        Assert.Null(_scene.GetShieldedElements());
        Assert.Equal(1, QzScene.simulator.ObstacleVertexCount / 4);

        _scene.Init(WorldContent.Background, Vector3Int.zero, Vector3Int.zero, false);
        Assert.Same(root, _scene.sceneRoot);
        Assert.Equal(4, QzScene.simulator.ObstacleVertexCount);
    }

    [Theory]
    // Older layout, design aspect: size 6 in the band 0.45..1 of the screen.
    [InlineData(768, 1366, false, 6f, 0.45f, 0.55f)]
    // Older layout, taller device: sized from its aspect.
    [InlineData(720, 1600, false, 7.1471f, 0.3926f, 0.6074f)]
    // Newer layout fills the viewport: size = H × 7.08724 ÷ its width in pixels (720 × 1280 is letterboxed to 719).
    [InlineData(720, 1600, true, 12.61706f, 0f, 1f)]
    [InlineData(0, 0, true, 12.61706f, 0f, 1f)]
    // No record: the camera keeps its rectangle.
    [InlineData(0, 0, false, 5f, 0f, 1f)]
    public void The_battle_camera_is_laid_out_for_the_device(int width, int height, bool isNewBattle, float size, float y, float h)
    {
        QzScene.ScreenRecordLookup = _ => width > 0 ? (width, height) : null;
        Init(isNewBattle);
        Camera camera = _scene.sceneCamera!;
        Assert.Equal(size, camera.OrthographicSize, 3);
        Assert.Equal(y, camera.Viewport.Y, 3);
        Assert.Equal(h, camera.Viewport.Height, 3);
        Assert.Equal(GameWorld.Get()!.cameraViewportX, camera.Viewport.X);
        Assert.Equal(GameWorld.Get()!.cameraViewportW, camera.Viewport.Width);
    }

    [Theory]
    // Portrait screens narrower than the design fill the width: the spread of the field grows with the height.
    [InlineData(1080, 2340, 15.35569f)]
    [InlineData(768, 1366, 12.60569f)]
    // Landscape windows keep the portrait design's field in their letterbox, not a zoomed middle of it.
    [InlineData(1280, 720, 12.63072f)]
    [InlineData(1920, 1080, 12.60992f)]
    public void The_newer_battle_camera_shows_the_design_field_in_any_letterbox(int width, int height, float size)
    {
        _rig.Host!.SetScreenSize(width, height);
        _rig.Host!.RunFrame(1.0 / 60);
        Init();
        Assert.Equal(size, _scene.sceneCamera!.OrthographicSize, 3);
    }

    [Fact]
    public void A_resized_screen_lays_the_battle_camera_out_again()
    {
        Init();
        _rig.Host!.SetScreenSize(1280, 720);
        _rig.Host!.RunFrame(1.0 / 60);

        Camera camera = _scene.sceneCamera!;
        (float x, float w) = GameWorld.Letterbox(1280, 720);
        Assert.Equal(x, camera.Viewport.X);
        Assert.Equal(w, camera.Viewport.Width);
        Assert.Equal(12.63072f, camera.OrthographicSize, 3);

        // A destroyed scene no longer follows the screen.
        _scene.Destroy();
        _rig.Host!.SetScreenSize(540, 960);
        _rig.Host!.RunFrame(1.0 / 60);
        Assert.Equal(w, camera.Viewport.Width);
    }

    [Fact]
    public void The_device_record_comes_from_the_screen_adaptation_data()
    {
        Init(isNewBattle: false);
        Assert.Equal(7.1471f, _scene.sceneCamera!.OrthographicSize, 3);
        Assert.Equal(0.3926f, _scene.sceneCamera.Viewport.Y, 3);
    }

    [Fact]
    public void Taps_reach_the_script_in_entity_root_space_only_when_wanted()
    {
        using var lua = new LuaState();
        lua.Binder.Bind(typeof(Vector3), "Vector3");
        lua.DoString("taps = {}");
        Init(cameraX: 3000);
        _scene.OnClick = lua.DoString<LuaFunction>("return function(p) taps[#taps + 1] = string.format('%.1f,%.1f', p.X, p.Y) end");
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        InputManager.ClickEvent clicks = InputManager.Get().OnClick!;
        clicks.Invoke(centre);
        _scene.isNeedCallback = true;
        _scene.HandleClick(centre, true);
        clicks.Invoke(centre);
        Assert.Equal("3.0,0.0", lua.DoString<string>("return table.concat(taps, ';')"));

        LuaFunction old = _scene.OnClick!;
        _scene.OnClick = null;
        Assert.False(old.IsAlive);
        _scene.HandleClick(centre, false);
        Assert.Equal(1, lua.DoString<int>("return #taps"));

        // Destroyed, the scene stops listening.
        int listeners = clicks.ListenerCount;
        _scene.Destroy();
        Assert.Equal(listeners - 1, clicks.ListenerCount);
    }

    [Fact]
    public void Destroy_tears_everything_down_and_a_scene_never_initialised_touches_nothing()
    {
        Init();
        var actor = new QzActor(_scene, 1) { templatePath = WorldContent.Hero };
        actor.InitGraph();
        actor.AddAgent();
        int guid = _scene.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);

        new QzScene().Destroy();
        Assert.Same(_scene, QzScene.Get());
        Assert.Equal(1, QzScene.simulator.AgentCount);

        Node root = _scene.sceneRoot!;
        Node actorRoot = actor.objRoot!;
        _scene.Destroy();
        Assert.Null(QzScene.Get());
        Assert.False(root.IsAlive);
        Assert.False(actorRoot.IsAlive);
        Assert.True(_scene.IsEffectFinished(guid));
        Assert.Equal(0, QzScene.simulator.AgentCount);
        Assert.Equal(0, QzScene.simulator.ObstacleVertexCount);

        // Built again after a Destroy.
        Init();
        Assert.Same(_scene, QzScene.Get());
    }

    [Fact]
    public void Scene_placed_particles_take_the_viewport_position_at_a_fixed_height()
    {
        Init(cameraX: 2000);
        int guid = _scene.PlayScenePar(WorldContent.Spark, new Vector3Int(500, 500, 1000), Vector3Int.one, false, 0);
        Node node = _scene.GetEffectByGUID(guid)!.sceneObject!;
        Assert.Same(_scene.entityRoot, node.Parent);
        Assert.Equal(2f, node.LocalPosition.X, 3);
        Assert.Equal(2.6f, node.LocalPosition.Y, 3);
        Assert.Equal(1f, node.LocalPosition.Z, 3);
        int spine = _scene.PlaySceneSpine(WorldContent.Slash, "idle", new Vector3Int(500, 1000, 0), Vector3Int.one, true, 0);
        Node top = _scene.GetEffectByGUID(spine)!.sceneObject!;
        Assert.Equal(_scene.sceneCamera!.OrthographicSize, top.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_actor_idles_when_built_and_its_agent_moves_with_the_scene_steps()
    {
        Init();
        var actor = new QzActor(_scene, 7) { templatePath = WorldContent.Hero, position = new Vector3Int(1000, 2000, 0) };
        actor.InitGraph();
        Assert.Equal("idle", actor.skeletonAnimation!.AnimationName);
        Assert.Equal(actor.position, actor.GetAgentPosition());
        actor.AddAgent();
        int agent = actor.agentNo;
        actor.AddAgent();
        Assert.Equal(agent, actor.agentNo);
        actor.SetAgentMaxSpeed(2000);
        actor.SetAgentPrefVelocity(new Vector3Int(1000, 0, 0));
        for (int i = 0; i < 10; i++)
        {
            _scene.UpdateScene(100);
        }
        Vector3Int p = actor.GetAgentPosition();
        Assert.InRange(p.x, 1900, 2100);
        Assert.InRange(p.y, 1990, 2010);
        actor.ClearGraph();
        Assert.Equal(-1, actor.agentNo);
        Assert.Equal(0, QzScene.simulator.AgentCount);
    }

    [Fact]
    public void Scripts_drive_the_battle_world()
    {
        using var lua = new LuaState();
        lua.Binder.BindAssembly(typeof(QzScene).Assembly);
        lua.DoString($$"""
            scene = Qz.QzScene()
            scene:Init("{{WorldContent.Background}}", cs.Vector3Int(0, 0, 0), cs.Vector3Int(0, 0, -10000), true)
            actor = Qz.QzActor(scene, 3)
            actor.templatePath = "{{WorldContent.Hero}}"
            actor:InitGraph()
            actor.position = cs.Vector3Int(500, 0, 0)
            done = 0
            actor:PlayAnim("attack", false, 1.0, function() done = done + 1 end)
            fx = actor:PlayPar("{{WorldContent.Spark}}", cs.Vector3Int(0, 1000, 0), cs.Vector3Int(1000, 1000, 1000), false, 0)
            for i = 1, 40 do actor:UpdateGraph(16); scene:UpdateScene(16) end
            local x, y, z = actor:GetBonePosWithNoGC("hip")
            hip = y
            att = actor:GetAttachment("hand", cs.EAttachType.Pos).attachTypeMask .. actor:GetAttachment("hand", 1).boneName
            """);
        Assert.Equal(1, lua.DoString<int>("return done"));
        Assert.True(lua.DoString<int>("return fx") > 0);
        Assert.Equal(50000f, lua.DoString<float>("return hip"), 0);
        Assert.Equal("1hand", lua.DoString<string>("return att"));
        Assert.Equal(new Vector3(0.5f, 0, 0), QzScene.Get()!.entityRoot!.GetChild(0).LocalPosition);
        lua.DoString("actor:ClearGraph(); scene:Destroy()");
        Assert.Null(QzScene.Get());
    }

    [Fact]
    public void A_running_battle_frame_allocates_nothing_once_warm()
    {
        Init();
        var actor = new QzActor(_scene, 9) { templatePath = WorldContent.Hero };
        actor.InitGraph();
        actor.AddAgent();
        actor.SetAgentPrefVelocity(new Vector3Int(500, 0, 0));
        actor.PlayAnim("attack", true, 1f, null);
        actor.GetAttachment("hand", (int)EAttachType.Pos)!.PlayPar(WorldContent.Aura, Vector3Int.zero, Vector3Int.one, true, 0);
        _scene.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0);
        void Frame(int i)
        {
            actor.position = new Vector3Int(i * 10, 0, 0);
            actor.UpdateGraph(16);
            _scene.UpdateScene(16);
            actor.GetBonePosWithNoGC("hand", out _, out _, out _);
        }
        for (int i = 0; i < 120; i++)
        {
            Frame(i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 240; i++)
        {
            Frame(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        actor.ClearGraph();
    }
}
