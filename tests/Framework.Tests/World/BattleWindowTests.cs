using ContentBuild;
using Engine.Raylib;
using Engine.Render;
using Xunit;

namespace cs.Tests;

/// <summary>A test that needs a real window: skipped, not failed, when the process has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> s_hasDisplay = new(() => DisplayProbe.TryOpen(out _));

    public WindowFactAttribute()
    {
        if (!s_hasDisplay.Value)
        {
            Skip = "no display (run under xvfb-run -a)";
        }
    }
}

/// <summary>The demo battle drawn in a real window, checked on the pixels of its screenshot.</summary>
[Collection(EngineCollection.Name)]
public sealed class BattleWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    [WindowFact]
    public void A_battle_frame_shows_sky_field_figures_and_the_red_flash()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = Width, Height = Height, Resizable = false, Audio = false, Hidden = true });
        using var rig = new ContentRig { Renderer = platform.Renderer, ScreenSize = (Width, Height) };
        string media = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../demo/Media"));
        new ContentBuilder(new BuildOptions { Source = media, Out = rig.Stream }).Build();
        rig.StartWorld();

        var scene = new QzScene();
        scene.Init(DemoBattleTests.Field, Vector3Int.zero, new Vector3Int(0, 2000, -10000), true);
        var hero = new QzActor(scene, 1) { templatePath = DemoBattleTests.Hero, isShowShadow = true, shadowTemplatePath = DemoBattleTests.Shadow };
        var monster = new QzActor(scene, 2) { templatePath = DemoBattleTests.Monster, isShowShadow = true, shadowTemplatePath = DemoBattleTests.Shadow };
        hero.position = new Vector3Int(-2500, 0, 0);
        hero.scale = new Vector3Int(2000, 2000, 1000);
        monster.position = new Vector3Int(2500, 0, 0);
        monster.scale = new Vector3Int(2000, 2000, 1000);
        monster.entityScale = new Vector3Int(-1000, 1000, 1000);
        hero.InitGraph();
        monster.InitGraph();
        hero.PlayAnim("attack", false, 1f, null);
        for (int i = 0; i < 10; i++)
        {
            hero.UpdateGraph(16);
            monster.UpdateGraph(16);
            scene.UpdateScene(16);
        }
        monster.colorFillEnable = true;
        monster.UpdateGraph(50);
        rig.RunFrame();
        platform.Present();
        Color32[] pixels = platform.ReadLastFrame(out int w, out int h);
        string shot = Path.Combine(rig.Persistent, "battle.png");
        platform.CaptureScreenshot(shot);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "qz-battle-window.png"), true);

        Camera camera = scene.sceneCamera!;
        Color32 At(System.Numerics.Vector3 world)
        {
            System.Numerics.Vector3 s = camera.WorldToScreenPoint(world);
            return pixels[(h - 1 - (int)s.Y) * w + (int)s.X];
        }
        System.Numerics.Vector3 Root(float x, float y) => scene.entityRoot!.TransformPoint(new System.Numerics.Vector3(x, y, 0));

        // Rows come top first. Sky at the top of the screen, and no clear colour left showing at the bottom.
        Color32 sky = pixels[10 * w + w / 2];
        Assert.True(sky.B > 100 && sky.B > sky.R + 40, $"sky {sky}");
        Color32 bottom = pixels[(h - 2) * w + w / 2];
        Assert.True(bottom.G > bottom.R && bottom.G > bottom.B, $"bottom {bottom}");
        // The grass of the field to the side of the figures.
        Color32 grass = At(Root(-5.5f, -6f));
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass {grass}");
        // The hero's tunic (blue) in the middle of its body, the monster flashing red.
        Color32 tunic = At(Root(-2.5f, 3.2f));
        Assert.True(tunic.B > 120 && tunic.B > tunic.R + 40, $"tunic {tunic}");
        Color32 flashed = At(Root(2.5f, 3.2f));
        Assert.True(flashed.R > 180 && flashed.G < 90 && flashed.B < 90, $"flash {flashed}");
        hero.ClearGraph();
        monster.ClearGraph();
        scene.Destroy();
    }
}
