using System.Numerics;
using cs;
using Engine.Render;
using Engine.Skeleton;
using Xunit;

namespace Engine.Raylib.Tests.Game;

/// <summary>The skill editor as the game starts it: its scripts from the repository, keys with real X input.</summary>
[Collection("Window")]
public sealed class SkillEditorWindowTests
{
    private static readonly Color32 s_slashOutline = new(0xFF, 0xD2, 0x3C);

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    private static int Number(string lua) => (int)LuaManager.Get().DoString<long>("return " + lua);

    [WindowFact(NeedsXdotool = true)]
    public void The_editor_loops_the_skills_and_its_keys_switch_skill_weapon_effect_place_and_debug_view()
    {
        using var run = new GameRun(540, 960, skillEditor: true);
        run.WaitForState("SkillEditor");
        run.RunUntil(() => QzSEActor.Actors.Count == 2 && GizmosMgr.Get().m_gizmosDataList.Count > 0, "both figures playing a skill");
        Assert.Equal("slash", LuaManager.Get().DoString<string>("return require('Main/Scripts/Battle/Skills').list[SkillMain.skill].name"));

        // Stay on the slash; its rectangle is where the hit area is, drawn only in the debug view.
        LuaManager.Get().DoString("SkillMain:Choose(1, false)");
        run.RunUntil(() => GizmosMgr.Get().m_gizmosDataList.Count == 1 && GizmosMgr.Get().m_gizmosDataList[0] is GizmosRectData, "a slash outlined");
        // Paused, the outline stays until the next turn.
        LuaManager.Get().DoString("SkillMain.paused = true");
        var rect = (GizmosRectData)GizmosMgr.Get().m_gizmosDataList[0];
        Camera camera = QzScene.Get()!.sceneCamera!;
        Vector3 bottom = camera.WorldToScreenPoint((rect.m_vertices[0] + rect.m_vertices[1]) / 2);
        Vector3 right = camera.WorldToScreenPoint((rect.m_vertices[1] + rect.m_vertices[2]) / 2);
        bool Outlined()
        {
            Shot shot = run.Capture();
            int Hits(Vector3 at) => shot.Count((int)at.X - 3, shot.Height - 1 - (int)at.Y - 3, (int)at.X + 4, shot.Height - 1 - (int)at.Y + 4, c => Near(c, s_slashOutline));
            bool found = Hits(bottom) > 0 && Hits(right) > 0;
            if (!found && DebugView.Enabled)
            {
                shot.Save(Path.Combine(Path.GetTempPath(), "qz-skill-editor-outline.png"));
            }
            return found;
        }
        Assert.False(DebugView.Enabled);
        run.Session.RunFrame();
        Assert.False(Outlined());
        run.Keys("F2");
        Assert.True(DebugView.Enabled);
        Assert.True(Outlined(), "the slash's hit area is outlined in the debug view");
        run.Keys("F2");
        Assert.False(Outlined());

        LuaManager.Get().DoString("SkillMain.paused = false");
        run.Keys("Right");
        Assert.Equal(2, Number("SkillMain.skill"));
        run.Keys("Left", "Left");
        Assert.Equal(3, Number("SkillMain.skill"));

        // The editor's sword is 20 × 84 pixels; the figures' own weapons are not that slender.
        float Weapon(QzSEActor actor)
        {
            var region = ((RegionAttachment)actor.skeletonAnimation!.Skeleton!.FindSlot(QzSEActor.WeaponSlot)!.Attachment!).Region;
            return (float)region.Height / region.Width;
        }
        float own = Weapon(QzSEActor.Actors[0]);
        run.Keys("w");
        Assert.All(QzSEActor.Actors, a => Assert.Equal(84f / 20f, Weapon(a), 1));
        run.Keys("w");
        Assert.Equal(own, Weapon(QzSEActor.Actors[0]), 2);

        // The nudge moves the named effect: the slash's sits at 1.0 units up, one nudge puts it 0.1 higher.
        LuaManager.Get().DoString("SkillMain:Choose(1, false)");
        run.Keys("i");
        Assert.Equal(0.1, LuaManager.Get().DoString<double>("return SkillMain.nudge.y"), 3);
        int turns = Number("SkillMain.turns");
        run.RunUntil(() => Number("SkillMain.turns") > turns, "the next turn");
        QzSEActor caster = QzSEActor.Actors.Single(a => a.GetNamedEffect("skill") is { } e && !a.IsEffectFinished(e.guid) && e.sceneObject!.LocalPosition.Y > 1.05f);
        Assert.Equal(1.1f, caster.GetNamedEffect("skill")!.sceneObject!.LocalPosition.Y, 3);
    }
}
