using Engine.Render;

namespace cs.Tests;

/// <summary>
/// A small battle's content written into a rig's source: a two-slot figure skeleton, skeleton and particle effects,
/// the flash curve, the battle camera and a two-layer parallax background.
/// </summary>
internal static class WorldContent
{
    public const string Hero = "Main/Battle/Actor/Hero.prefab";
    public const string Broken = "Main/Battle/Actor/NoSkeleton.prefab";
    public const string Slash = "Main/Battle/Effect/Slash.prefab";
    public const string Spark = "Main/Battle/Effect/Spark.prefab";
    public const string Aura = "Main/Battle/Effect/Aura.prefab";
    public const string Background = "Main/Battle/Scene/Field.prefab";
    public const string Sword = "Main/Battle/Actor/Weapon/axe.png";

    /// <summary>The figure's clips and their lengths in seconds.</summary>
    public const float DieSeconds = 1.5f;
    public const float AttackSeconds = 0.4f;

    public static ContentRig WriteBattle(this ContentRig rig)
    {
        // Atlas page: body (16 × 32, red) at x 0, sword (8 × 24, grey) at x 16, body_blue (16 × 32) at x 24.
        var pixels = new Color32[48 * 32];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 48; x++)
            {
                pixels[y * 48 + x] = x < 16 ? new Color32(220, 40, 40) : x < 24 ? (y < 24 ? new Color32(160, 160, 170) : default) : new Color32(40, 60, 220);
            }
        }
        rig.Bundle("Main/Battle")
            .Write("Main/Battle/Actor/hero.png", PngCodec.Encode(48, 32, pixels))
            .Write("Main/Battle/Actor/hero.atlas.json", """
                {"pages": [{"image": "hero.png", "filter": "linear"}],
                 "regions": {"body": {"page": 0, "x": 0, "y": 0, "w": 16, "h": 32},
                             "sword": {"page": 0, "x": 16, "y": 0, "w": 8, "h": 24},
                             "body_blue": {"page": 0, "x": 24, "y": 0, "w": 16, "h": 32}}}
                """)
            .Write("Main/Battle/Actor/hero.skel.json", """
                {"unitsPerPixel": 0.01,
                 "bones": [{"name": "root"},
                           {"name": "hip", "parent": "root", "y": 50},
                           {"name": "hand", "parent": "hip", "x": 40, "y": 20}],
                 "slots": [{"name": "body", "bone": "hip", "attach": "body"},
                           {"name": "weapon", "bone": "hand", "attach": "wuqi"}],
                 "skins": {"default": {"body": {"body": {"image": "body", "w": 50, "h": 100}},
                                       "weapon": {"wuqi": {"image": "sword", "w": 25, "h": 75}}},
                           "base": {"body": {"body": {"image": "body", "w": 50, "h": 100}}},
                           "blue": {"body": {"body": {"image": "body_blue", "w": 50, "h": 100}}}},
                 "events": {"hit": {}},
                 "clips": {"idle": {"channels": [{"bone": "hip", "prop": "pos", "keys": [[0, 0, 0], [0.5, 0, 4], [1, 0, 0]]}]},
                           "run": {"channels": [{"bone": "hip", "prop": "rot", "keys": [[0, 0], [0.25, 10], [0.5, 0]]}]},
                           "attack": {"channels": [{"bone": "hand", "prop": "rot", "keys": [[0, 0], [0.2, 90], [0.4, 0]]}],
                                      "events": [[0.2, "hit", 7, 0.5, "slash"]]},
                           "die": {"channels": [{"bone": "hip", "prop": "rot", "keys": [[0, 0], [1.5, 90]]}]}}}
                """)
            .Write("Main/Battle/Actor/Weapon/axe.png", ContentRig.Png(10, 30, new Color32(250, 200, 0)))
            .Write(Hero, """
                {"root": {"id": 1, "name": "Hero", "components": [
                  {"id": 2, "type": "SkeletonAnimation", "fields": {"skeletonData": {"$ref": "Assets/Media/Main/Battle/Actor/hero.skel.json", "type": "SkeletonData"}}},
                  {"id": 3, "type": "SkeletonRenderer", "fields": {"sortingOrder": 100}}]}}
                """)
            .Write(Broken, """{"root": {"id": 1, "name": "NoSkeleton"}}""")
            .Write(Slash, """
                {"root": {"id": 1, "name": "Slash", "components": [
                  {"id": 2, "type": "SkeletonAnimation", "fields": {"skeletonData": {"$ref": "Assets/Media/Main/Battle/Actor/hero.skel.json", "type": "SkeletonData"}}},
                  {"id": 3, "type": "SkeletonRenderer", "fields": {"sortingOrder": 500}}]}}
                """)
            .Write(Spark, Particles("Spark", loop: false, burst: 20, rate: 0))
            .Write(Aura, Particles("Aura", loop: true, burst: 0, rate: 40))
            .Write(QzEntity.ColorFillCurvePath, """
                {"root": {"id": 1, "name": "ColorFillCurve", "components": [
                  {"id": 2, "type": "CustomCurve", "fields": {"curve0": [[0, 0], [0.05, 1], [0.3, 0]]}}]}}
                """)
            .Write(QzScene.BattleCameraPath, """
                {"root": {"id": 1, "name": "BattleCamera", "position": [0, 0, -10], "components": [
                  {"id": 2, "type": "Camera", "fields": {"orthographicSize": 5, "clearColor": [0.1, 0.1, 0.2, 1]}}]}}
                """)
            .Write(GuiAdaptData.AssetPath, """
                {"$type": "GuiAdaptData", "allPhoneData": [{"name": "Desktop", "width": 720, "height": 1600}]}
                """)
            .Write(Background, """
                {"root": {"id": 1, "name": "Field", "components": [
                  {"id": 2, "type": "ParallaxBackground", "fields": {"layers": [
                    {"node": {"$node": 3}, "factor": 0.8}, {"node": {"$node": 5}, "factor": 0.2}]}}],
                  "children": [
                    {"id": 3, "name": "Sky", "components": [{"id": 4, "type": "SpriteRenderer", "fields": {"sortingOrder": -100,
                      "sprite": {"$ref": "Assets/Media/Main/Battle/Actor/hero.png", "type": "Sprite"}}}]},
                    {"id": 5, "name": "Ground", "components": [{"id": 6, "type": "SpriteRenderer", "fields": {"sortingOrder": -10}}]}]}}
                """);
        return rig;
    }

    private static string Particles(string name, bool loop, int burst, int rate) => $$$"""
        {"root": {"id": 1, "name": "{{{name}}}", "components": [
          {"id": 2, "type": "ParticleSystem", "fields": {"loop": {{{(loop ? "true" : "false")}}}, "duration": 0.5, "startLifetime": 0.3,
            "startSpeed": 2, "startSize": 0.2, "rateOverTime": {{{rate}}}, "bursts": {{{(burst > 0 ? $"[[0, {burst}, {burst}]]" : "[]")}}},
            "useAutoRandomSeed": false, "randomSeed": 7, "playOnAwake": false}},
          {"id": 3, "type": "ParticleRenderer", "fields": {"additive": true, "sortingOrder": 500}},
          {"id": 4, "type": "ParticleSystemController"},
          {"id": 5, "type": "ParticleSystemExtra", "fields": {"stopBehavior": 1}}]}}
        """;
}
