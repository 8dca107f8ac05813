using System.Numerics;
using Engine.Device;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The skill editor's loader names, its world and state, and the editor actor's named effects and weapon.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkillEditorTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qz-skill-" + Guid.NewGuid().ToString("N"));

    public SkillEditorTests()
    {
        Directory.CreateDirectory(_data);
        AppFolders.SetAppData(_data);
    }

    public void Dispose()
    {
        AppFolders.SetAppData(null);
        LuaScriptLoader.Current = null;
        Directory.Delete(_data, recursive: true);
    }

    private string Data => _data.Replace('\\', '/').TrimEnd('/');

    private void WriteScript(string relative, string text)
    {
        string path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("Assets/Programs/Skill/x", "{0}/Programs/Skill/x.lua")]
    [InlineData("Assets/Programs/Skill/x.lua", "{0}/Programs/Skill/x.lua")]
    [InlineData("Main/Scripts/Battle/Skills", "{0}/Media/Main/Scripts/Battle/Skills.lua")]
    [InlineData("Assets.lua", "{0}/Media/Assets.lua")]
    [InlineData("assets/lower", "{0}/Media/assets/lower.lua")]
    public void Names_resolve_under_the_data_folder_or_its_media_folder(string name, string expected) =>
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, Data), QzSkillLuaLoader.ResolvePath(name));

    [Fact]
    public void Scripts_are_read_from_disk_and_a_missing_one_is_named_in_the_log()
    {
        using var rig = new WorldRig();
        rig.Start<GameWorld>();
        var lines = new List<string>();
        void OnLine(Engine.Diagnostics.LogLevel level, string line) => lines.Add(line);
        Engine.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            var loader = new QzSkillLuaLoader();
            Assert.Same(loader, LuaScriptLoader.Current);
            WriteScript("Programs/Skill/a.lua", "return 1");
            WriteScript("Media/Main/b.lua", "return 2");
            Assert.Equal("return 1"u8.ToArray(), loader.ReadFile("Assets/Programs/Skill/a"));
            Assert.Equal("return 2"u8.ToArray(), loader.ReadFile("Main/b.lua"));
            Assert.Null(loader.ReadFile(""));
            Assert.Null(loader.ReadFile(null!));

            Assert.Null(loader.ReadFile("Assets/Programs/Skill/none"));
            Assert.Contains(lines, l => l.Contains("lua文件 " + Data + "/Programs/Skill/none.lua 不存在！", StringComparison.Ordinal));
            Assert.Equal("load lua file filed, no file Assets/Programs/Skill/none！", loader.FindFileError("Assets/Programs/Skill/none"));

            // Outside the data folder there is nothing to read, whatever is there.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(_data)!, "qz-skill-outside.lua"), "return 3");
            Assert.Null(loader.ReadFile("Assets/../qz-skill-outside"));
            Assert.Null(loader.ReadFile("../../qz-skill-outside"));
        }
        finally
        {
            Engine.Diagnostics.EngineLog.LineWritten -= OnLine;
            File.Delete(Path.Combine(Path.GetDirectoryName(_data)!, "qz-skill-outside.lua"));
        }
    }

    [Fact]
    public void The_editor_world_runs_its_first_script_in_its_one_state()
    {
        WriteScript("Programs/Skill/Editor/Src/InitSkillMain.lua", """
            local Helper = require "Editor/Helper"
            SkillMain = { ticks = 0 }
            function SkillMain:Initialize(isEditor)
                self.editor = isEditor
                self.helped = Helper.value
                Qz.QzBattleMain.Get():StartFrame(false, function(param, ms) SkillMain.ticks = SkillMain.ticks + 1 end, {}, nil, 0)
            end
            """);
        WriteScript("Media/Editor/Helper.lua", "return { value = 'from disk' }");
        using var rig = new WorldRig(develop: true);
        rig.Start<QzSkillGameWorld>();
        rig.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            rig.RunFrame(0.05);
        }

        Assert.IsType<QzSkillLuaManager>(LuaManager.Get());
        Assert.IsType<QzSkillLuaLoader>(LuaScriptLoader.Current);
        Assert.Equal("SkillEditor", GameStateManager.Get().GetCurrentState());
        Assert.Equal("true from disk", LuaManager.Get().DoString<string>("return tostring(SkillMain.editor) .. ' ' .. SkillMain.helped"));
        Assert.True(LuaManager.Get().DoString<int>("return SkillMain.ticks") > 5, "the state ticks the battle driver");
        Assert.True(GizmosMgr.Get().IsAlive);
        Assert.True(DeviceToolsMgr.Get().IsAlive);
        QzBattleMain.Get().StopFrame();
        QzBattleMain.Destroy();
    }

    [Theory]
    [InlineData(null, "lua文件 {0}/Programs/Skill/Editor/Src/InitSkillMain.lua 不存在！")]
    [InlineData("SkillMain = {} function SkillMain:Initialize() error('broken skill') end", "broken skill")]
    [InlineData("this is not lua", "技能编辑器启动失败")]
    public void A_missing_or_failing_editor_script_is_logged_and_the_window_goes_on(string? script, string logged)
    {
        if (script != null)
        {
            WriteScript("Programs/Skill/Editor/Src/InitSkillMain.lua", script);
        }
        using var rig = new WorldRig(develop: true);
        var lines = new List<string>();
        void OnLine(Engine.Diagnostics.LogLevel level, string line) => lines.Add(line);
        Engine.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            rig.Start<QzSkillGameWorld>();
            for (int i = 0; i < 5; i++)
            {
                rig.RunFrame();
            }
            Assert.Equal("SkillEditor", GameStateManager.Get().GetCurrentState());
            string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, logged, Data);
            Assert.Single(lines, l => l.Contains(text, StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("技能编辑器启动失败", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Diagnostics.EngineLog.LineWritten -= OnLine;
        }
    }
}

/// <summary>The editor actor over the test battle content.</summary>
[Collection(EngineCollection.Name)]
public sealed class QzSEActorTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private readonly QzScene _scene = new();

    public QzSEActorTests()
    {
        _rig.WriteBattle().Write(QzSEActor.WeaponSprite, ContentRig.Png(6, 40, new Color32(0, 200, 255))).Build();
        _scene.Init(WorldContent.Background, Vector3Int.zero, new Vector3Int(0, 0, -10000), true);
    }

    public void Dispose()
    {
        _scene.Destroy();
        GuiAdaptData.Release();
        _rig.Dispose();
    }

    private QzSEActor Actor(uint guid)
    {
        var actor = new QzSEActor(_scene, guid) { templatePath = WorldContent.Hero };
        actor.InitGraph();
        Assert.True(actor.IsGraphInited());
        return actor;
    }

    [Fact]
    public void A_name_in_use_keeps_its_first_effect_and_is_free_again_once_that_effect_ended()
    {
        QzSEActor actor = Actor(1);
        int first = actor.PlaySpine(WorldContent.Slash, "attack", Vector3Int.zero, Vector3Int.one, false, 0, "blade");
        int second = actor.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "blade");
        Assert.NotEqual(0, second);
        Assert.Same(actor.GetEffectByGUID(first), actor.GetNamedEffect("blade"));

        // The attack clip lasts 0.4 s: the first effect ends and its name goes with it.
        for (int i = 0; i < 30; i++)
        {
            actor.UpdateGraph(20);
        }
        Assert.True(actor.IsEffectFinished(first));
        Assert.False(actor.IsEffectFinished(second));
        Assert.Null(actor.GetNamedEffect("blade"));

        int third = actor.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "blade");
        Assert.Same(actor.GetEffectByGUID(third), actor.GetNamedEffect("blade"));
        // No name, or an empty one, names nothing.
        actor.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "");
        actor.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, null);
        Assert.Null(actor.GetNamedEffect(""));
        actor.ClearGraph();
    }

    [Fact]
    public void A_named_effect_is_placed_by_name_on_one_actor_or_on_all()
    {
        QzSEActor a = Actor(1);
        QzSEActor b = Actor(2);
        a.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "aura");
        b.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "aura");
        a.SetEffectTrans("aura", new Vector3(1, 2, 3), new Vector3(2, 2, 2), new Vector3(0, 0, 90));
        Node nodeA = a.GetNamedEffect("aura")!.sceneObject!;
        Node nodeB = b.GetNamedEffect("aura")!.sceneObject!;
        Assert.Equal(new Vector3(1, 2, 3), nodeA.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), nodeA.LocalScale);
        Vector3 turned = Vector3.Transform(Vector3.UnitX, nodeA.LocalRotation);
        Assert.Equal(0f, turned.X, 4);
        Assert.Equal(1f, turned.Y, 4);
        Assert.Equal(Vector3.Zero, nodeB.LocalPosition);

        QzSEActor.SetAllEffectTrans("aura", new Vector3(-1, 0, 0), Vector3.One, Vector3.Zero);
        Assert.Equal(new Vector3(-1, 0, 0), nodeA.LocalPosition);
        Assert.Equal(new Vector3(-1, 0, 0), nodeB.LocalPosition);
        // A name nothing plays under is ignored.
        QzSEActor.SetAllEffectTrans("nothing", Vector3.One, Vector3.One, Vector3.One);
        a.ClearGraph();
        b.ClearGraph();
    }

    [Fact]
    public void The_editors_sword_goes_on_and_comes_off_again_on_every_actor()
    {
        QzSEActor a = Actor(1);
        QzSEActor b = Actor(2);
        RegionAttachment Weapon(QzSEActor actor) => (RegionAttachment)actor.skeletonAnimation!.Skeleton!.FindSlot(QzSEActor.WeaponSlot)!.Attachment!;
        // The editor's sword is 6 × 40 pixels, the figure's own 8 × 24.
        float Aspect(QzSEActor actor) => (float)Weapon(actor).Region.Height / Weapon(actor).Region.Width;
        Assert.Equal(3f, Aspect(a), 2);

        a.Change(false);
        Assert.Equal(40f / 6f, Aspect(a), 2);
        Assert.Equal(3f, Aspect(b), 2);
        Assert.Equal(QzSEActor.WeaponAttachment, Weapon(a).Name);

        QzSEActor.ChangeAll(false);
        Assert.Equal(40f / 6f, Aspect(b), 2);
        // Taking it off removes the swapped attachment: the figure's own weapon shows again.
        QzSEActor.ChangeAll(true);
        Assert.Equal(3f, Aspect(a), 2);
        Assert.Equal(3f, Aspect(b), 2);
        a.ClearGraph();
        b.ClearGraph();
    }

    [Fact]
    public void The_skeleton_children_of_the_root_are_the_figure_and_its_skeleton_effects()
    {
        QzSEActor actor = Actor(1);
        actor.PlaySpine(WorldContent.Slash, "idle", Vector3Int.zero, Vector3Int.one, true, 0, "a");
        actor.PlayPar(WorldContent.Spark, Vector3Int.zero, Vector3Int.one, true, 0);
        var found = new List<Node>();
        actor.GetAllParObjects(found);
        Assert.Equal(["Hero", "Slash"], found.Select(n => n.Name));
        actor.GetAllParObjects(null);
        actor.ClearGraph();
    }

    [Fact]
    public void Actors_are_listed_while_something_holds_them()
    {
        QzSEActor kept = Actor(7);
        WeakReference dropped = MakeAndDrop();
        for (int i = 0; i < 3 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(dropped.IsAlive, "the list must not keep an actor alive");
        Assert.Contains(kept, QzSEActor.Actors);
        kept.ClearGraph();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference MakeAndDrop() => new(new QzSEActor(_scene, 99));

    [Fact]
    public void Scripts_make_editor_actors_and_name_their_effects()
    {
        using var lua = new LuaState();
        LuaManager.BindScriptTypes(lua.Binder);
        lua.SetGlobal("scene", _scene);
        lua.DoString($$"""
            actor = Qz.QzSEActor(scene, 3)
            actor.templatePath = '{{WorldContent.Hero}}'
            actor:InitGraph()
            id = actor:PlaySpine('{{WorldContent.Slash}}', 'idle', cs.Vector3Int.zero, cs.Vector3Int.one, true, 0, 'named')
            plain = actor:PlaySpine('{{WorldContent.Slash}}', 'idle', cs.Vector3Int.zero, cs.Vector3Int.one, true, 0)
            actor:SetEffectTrans('named', Vector3(0, 1, 0), Vector3(1, 1, 1), Vector3(0, 0, 0))
            Qz.QzSEActor.ChangeAll(true)
            """);
        var actor = lua.GetGlobal<QzSEActor>("actor")!;
        Assert.Equal(new Vector3(0, 1, 0), actor.GetNamedEffect("named")!.sceneObject!.LocalPosition);
        Assert.NotEqual(lua.GetGlobal<long>("id"), lua.GetGlobal<long>("plain"));
        actor.ClearGraph();
    }
}
