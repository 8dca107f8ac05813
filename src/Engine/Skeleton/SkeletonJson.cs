using System.Text.Json;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// Reads *.skel.json. Lengths are authored in pixels and scaled by "unitsPerPixel" (default 0.01) into skeleton
/// units; angles are degrees counter-clockwise; colours "rrggbbaa" straight.
/// <code>{"unitsPerPixel": 0.01,
///  "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 0, "y": 0, "rot": 0, "sx": 1, "sy": 1, "length": 100}],
///  "slots": [{"name": "arm", "bone": "arm", "attach": "arm", "color": "ffffffff", "blend": "normal"|"additive"}],
///  "skins": {"default": {"arm": {"arm": {"image": "arm", "x": 50, "y": 0, "rot": 0, "sx": 1, "sy": 1, "w": 100, "h": 20, "color": "ffffffff"}}}},
///  "events": {"hit": {"i": 0, "f": 0, "s": ""}},
///  "clips": {"swing": {"channels": [{"bone": "arm", "prop": "rot"|"pos"|"scale", "interp": "linear"|"step", "keys": [[0, 0], [1, 90]]},
///                                   {"slot": "arm", "prop": "attach", "keys": [[0, "arm"], [0.5, null]]},
///                                   {"slot": "arm", "prop": "color", "keys": [[0, "ffffffff"], [1, "ff000080"]]}],
///                      "events": [[0.5, "hit", 1, 0.5, "text"]]}}}</code>
/// Bones list parents first; slots are in setup draw order. An attachment's "image" names its atlas region
/// (default: the attachment's own name) and "w"/"h" default to the region's size. Values of "pos" keys add to
/// the setup position, "rot" keys add degrees, "scale" keys multiply. Event values after the name are optional.
/// </summary>
public static class SkeletonJson
{
    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SkeletonData Read(string json, Atlas atlas, string name = "")
    {
        ArgumentNullException.ThrowIfNull(atlas);
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement, atlas, name);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"bad skeleton '{name}': {ex.Message}", ex);
        }
    }

    private static SkeletonData Read(JsonElement root, Atlas atlas, string name)
    {
        var data = new SkeletonData(name) { Atlas = atlas };
        float scale = JsonRead.Float(root, "unitsPerPixel", 0.01f);

        foreach (var b in root.GetProperty("bones").EnumerateArray())
        {
            string boneName = Required(b, "name");
            BoneData? parent = null;
            if (JsonRead.String(b, "parent") is { } parentName)
            {
                parent = data.FindBone(parentName) ?? throw new InvalidDataException($"bone '{boneName}': parent '{parentName}' is not listed before it");
            }

            if (data.FindBone(boneName) is not null)
            {
                throw new InvalidDataException($"bone '{boneName}' is listed twice");
            }

            data.AddBone(boneName, parent, JsonRead.Float(b, "x", 0) * scale, JsonRead.Float(b, "y", 0) * scale,
                JsonRead.Float(b, "rot", 0), JsonRead.Float(b, "sx", 1), JsonRead.Float(b, "sy", 1), JsonRead.Float(b, "length", 0) * scale);
        }

        if (root.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateArray())
            {
                string slotName = Required(s, "name");
                string boneName = Required(s, "bone");
                var bone = data.FindBone(boneName) ?? throw new InvalidDataException($"slot '{slotName}': no bone '{boneName}'");
                var blend = JsonRead.String(s, "blend") switch
                {
                    null or "normal" => BlendMode.PremultipliedAlpha,
                    "additive" => BlendMode.Additive,
                    var other => throw new InvalidDataException($"slot '{slotName}': blend '{other}' is not normal or additive"),
                };
                data.AddSlot(slotName, bone, JsonRead.String(s, "attach"), JsonRead.Color(s, "color"), blend);
            }
        }

        if (root.TryGetProperty("skins", out var skins))
        {
            foreach (var skinProp in skins.EnumerateObject())
            {
                var skin = new Skin(skinProp.Name);
                foreach (var slotProp in skinProp.Value.EnumerateObject())
                {
                    int slotIndex = data.FindSlotIndex(slotProp.Name);
                    if (slotIndex < 0)
                    {
                        throw new InvalidDataException($"skin '{skin.Name}': no slot '{slotProp.Name}'");
                    }

                    foreach (var attProp in slotProp.Value.EnumerateObject())
                    {
                        skin.SetAttachment(slotIndex, attProp.Name, ReadAttachment(attProp.Name, attProp.Value, atlas, scale, skin.Name));
                    }
                }
                data.AddSkin(skin);
            }
        }

        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateObject())
            {
                data.AddEvent(new EventData(e.Name)
                {
                    Int = JsonRead.Int(e.Value, "i", 0),
                    Float = JsonRead.Float(e.Value, "f", 0),
                    String = JsonRead.String(e.Value, "s") ?? "",
                });
            }
        }

        if (root.TryGetProperty("clips", out var clips))
        {
            foreach (var c in clips.EnumerateObject())
            {
                data.AddAnimation(ReadClip(c.Name, c.Value, data, scale));
            }
        }

        return data;
    }

    private static RegionAttachment ReadAttachment(string name, JsonElement a, Atlas atlas, float scale, string skinName)
    {
        string image = JsonRead.String(a, "image") ?? name;
        var region = atlas.FindRegion(image) ?? throw new InvalidDataException($"skin '{skinName}', attachment '{name}': no atlas region '{image}'");
        var attachment = new RegionAttachment(name, region)
        {
            X = JsonRead.Float(a, "x", 0) * scale,
            Y = JsonRead.Float(a, "y", 0) * scale,
            Rotation = JsonRead.Float(a, "rot", 0),
            ScaleX = JsonRead.Float(a, "sx", 1),
            ScaleY = JsonRead.Float(a, "sy", 1),
            Width = JsonRead.Float(a, "w", region.OriginalWidth) * scale,
            Height = JsonRead.Float(a, "h", region.OriginalHeight) * scale,
            Color = JsonRead.Color(a, "color"),
        };
        attachment.UpdateOffset();
        return attachment;
    }

    private static Animation ReadClip(string name, JsonElement clip, SkeletonData data, float scale)
    {
        var bones = new List<BoneTimeline>();
        var attachments = new List<SlotAttachmentTimeline>();
        var colors = new List<SlotColorTimeline>();
        if (clip.TryGetProperty("channels", out var channels))
        {
            foreach (var ch in channels.EnumerateArray())
            {
                string prop = Required(ch, "prop");
                var interp = JsonRead.String(ch, "interp") switch
                {
                    null or "linear" => KeyInterpolation.Linear,
                    "step" => KeyInterpolation.Stepped,
                    var other => throw new InvalidDataException($"clip '{name}': interp '{other}' is not linear or step"),
                };
                var keys = ch.GetProperty("keys").EnumerateArray().ToArray();
                if (keys.Length == 0)
                {
                    throw new InvalidDataException($"clip '{name}': a channel without keys");
                }

                var times = new float[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    times[i] = keys[i][0].GetSingle();
                    if (times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
                    {
                        throw new InvalidDataException($"clip '{name}': key times must not decrease");
                    }
                }
                if (prop is "rot" or "pos" or "scale")
                {
                    string boneName = Required(ch, "bone");
                    var bone = data.FindBone(boneName) ?? throw new InvalidDataException($"clip '{name}': no bone '{boneName}'");
                    int width = prop == "rot" ? 1 : 2;
                    float valueScale = prop == "pos" ? scale : 1f;
                    var values = new float[keys.Length * width];
                    for (int i = 0; i < keys.Length; i++)
                    {
                        for (int j = 0; j < width; j++)
                        {
                            values[i * width + j] = keys[i][1 + j].GetSingle() * valueScale;
                        }
                    }

                    var property = prop switch { "rot" => BoneProperty.Rotate, "pos" => BoneProperty.Translate, _ => BoneProperty.Scale };
                    bones.Add(new BoneTimeline(bone.Index, property, interp, times, values));
                    continue;
                }
                string slotName = Required(ch, "slot");
                int slot = data.FindSlotIndex(slotName);
                if (slot < 0)
                {
                    throw new InvalidDataException($"clip '{name}': no slot '{slotName}'");
                }

                if (prop == "attach")
                {
                    var names = new string?[keys.Length];
                    for (int i = 0; i < keys.Length; i++)
                    {
                        names[i] = keys[i][1].ValueKind == JsonValueKind.Null ? null : keys[i][1].GetString();
                    }

                    attachments.Add(new SlotAttachmentTimeline(slot, times, names));
                }
                else if (prop == "color")
                {
                    var values = new Color[keys.Length];
                    for (int i = 0; i < keys.Length; i++)
                    {
                        values[i] = JsonRead.ParseColor(keys[i][1].GetString() ?? "");
                    }

                    colors.Add(new SlotColorTimeline(slot, interp, times, values));
                }
                else
                {
                    throw new InvalidDataException($"clip '{name}': prop '{prop}' is not rot, pos, scale, attach or color");
                }
            }
        }
        var keyed = new List<AnimationEvent>();
        if (clip.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                float time = e[0].GetSingle();
                string eventName = e[1].GetString() ?? "";
                var ed = data.FindEvent(eventName) ?? throw new InvalidDataException($"clip '{name}': no event '{eventName}'");
                int n = e.GetArrayLength();
                keyed.Add(new AnimationEvent(ed, time,
                    n > 2 ? e[2].GetInt32() : ed.Int,
                    n > 3 ? e[3].GetSingle() : ed.Float,
                    n > 4 ? e[4].GetString() ?? "" : ed.String));
            }
        }
        return new Animation(name, bones.ToArray(), attachments.ToArray(), colors.ToArray(), keyed.ToArray(), JsonRead.Float(clip, "duration", -1f));
    }

    private static string Required(JsonElement e, string name) =>
        JsonRead.String(e, name) ?? throw new InvalidDataException($"missing \"{name}\"");
}
