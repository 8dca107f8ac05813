using Engine.Render;
using Engine.Skeleton;

namespace Engine.Tests.Skeletal;

/// <summary>A small skeleton file and atlas shared by the runtime tests; one unit per pixel for readable numbers.</summary>
internal static class SkeletonFixtures
{
    public static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0);

    public const string AtlasJson = """
        {"pages": [{"image": "page.png", "filter": "point"}],
         "regions": {"red": {"page": 0, "x": 0, "y": 0, "w": 4, "h": 8},
                     "green": {"page": 0, "x": 4, "y": 0, "w": 4, "h": 8},
                     "blue": {"page": 0, "x": 8, "y": 0, "w": 4, "h": 8},
                     "turned": {"page": 0, "x": 12, "y": 0, "w": 8, "h": 4, "rotate": true}}}
        """;

    public const string SkeletonJsonText = """
        {"unitsPerPixel": 1,
         "bones": [{"name": "root"},
                   {"name": "upper", "parent": "root", "length": 1},
                   {"name": "lower", "parent": "upper", "x": 1, "length": 1}],
         "slots": [{"name": "body", "bone": "upper", "attach": "body"},
                   {"name": "head", "bone": "lower", "attach": "head"},
                   {"name": "glow", "bone": "lower", "attach": "glow", "blend": "additive"}],
         "skins": {"default": {"body": {"body": {"image": "red", "w": 1.25, "h": 2.5}},
                               "head": {"head": {"image": "green", "w": 1, "h": 1}},
                               "glow": {"glow": {"image": "blue", "w": 1, "h": 1}}},
                   "gold": {"head": {"head": {"image": "turned", "w": 1, "h": 1}}},
                   "armour": {"body": {"body": {"image": "blue", "w": 1.25, "h": 2.5}}}},
         "events": {"hit": {"i": 7, "f": 0.5, "s": "sword"}, "step": {}},
         "clips": {
           "bend": {"channels": [{"bone": "upper", "prop": "rot", "keys": [[0, 0], [1, 90]]},
                                 {"bone": "lower", "prop": "rot", "interp": "step", "keys": [[0, 0], [0.5, 90]]}]},
           "left": {"channels": [{"bone": "upper", "prop": "rot", "keys": [[0, 170], [1, 170]]},
                                 {"bone": "root", "prop": "pos", "keys": [[0, 0, 0], [1, 0, 0]]}]},
           "right": {"channels": [{"bone": "upper", "prop": "rot", "keys": [[0, -170], [1, -170]]},
                                  {"bone": "root", "prop": "pos", "keys": [[0, 4, 2], [1, 4, 2]]}]},
           "walk": {"channels": [{"bone": "root", "prop": "scale", "keys": [[0, 1, 1], [1, 1, 1]]}],
                    "events": [[0, "step"], [0.5, "hit", 3], [1, "step"]]},
           "fade": {"channels": [{"slot": "head", "prop": "color", "keys": [[0, "ffffffff"], [1, "ffffff00"]]},
                                 {"slot": "body", "prop": "attach", "keys": [[0, "body"], [0.5, null]]}]}}}
        """;

    /// <summary>A 16x8 page: four 4x8 columns of red, green, blue, yellow; "tall" is the yellow column stored turned.</summary>
    public static Texture Page()
    {
        var colours = new[] { Red, Green, Blue, Yellow };
        var pixels = new Color32[16 * 8];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                pixels[y * 16 + x] = colours[x / 4];
            }
        }

        return Texture.FromPixels(16, 8, pixels, FilterMode.Point);
    }

    public static SkeletonData Load() => SkeletonJson.Read(SkeletonJsonText, Atlas.Read(AtlasJson, _ => Page()), "fixture");
}
