using System.Text.Json;
using Engine.Content;
using Engine.Render;
using Engine.UI;
using Engine.UI.Timeline;

namespace cs;

/// <summary>
/// Registers the GUI's components with the template reader (and the UI layer's, which the windows are made
/// of). Fields of a control: "id", "sortingOrderOffset", "haveCanvas", "textKey", "setNativeSize" and
/// "effects"; a window has "needAdapt" and "effects". Effects are
/// {"fadeIn": {"$ref": …}, "fadeOut": {"$ref": …}, "common": [{"name": …, "timeline": {"$ref": …}}]}, each
/// timeline a data asset of type "TimelineAsset".
/// </summary>
public static class GuiTemplateComponents
{
    private static int ms_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref ms_registered, 1) == 1)
        {
            return;
        }
        UiTemplateComponents.Register();
        TextTemplateComponents.Register();
        DataAssetTypes.Register<TimelineAsset>();
        DataAssetTypes.Register<AnimatorController>();
        if (TemplateComponents.Find(nameof(Camera)) == null)
        {
            TemplateComponents.Register<Camera>((c, f) =>
            {
                c.OrthographicSize = f.GetFloat("orthographicSize", c.OrthographicSize);
                c.Depth = f.GetFloat("depth", c.Depth);
                c.CullingMask = f.GetInt("cullingMask", c.CullingMask);
                // null: the camera draws over what the cameras before it drew.
                if (f.TryGet("clearColor", out JsonElement clear))
                {
                    c.ClearColor = clear.ValueKind == JsonValueKind.Null ? null : f.GetColor("clearColor", Color.Black);
                }
                if (f.GetVector4("viewport", new(-1)) is { X: >= 0 } v)
                {
                    c.Viewport = new Engine.Render.Rect(v.X, v.Y, v.Z, v.W);
                }
            });
        }
        TemplateComponents.Register<TimelinePlayer>((c, f) =>
        {
            c.Asset = f.GetAsset<TimelineAsset>("timeline");
            c.PlayOnAwake = f.GetBool("playOnAwake", c.PlayOnAwake);
        });
        TemplateComponents.Register<UserData>((c, f) =>
        {
            c.userDataInt = f.GetInt("userDataInt", c.userDataInt);
            c.userDataFloat = f.GetFloat("userDataFloat", c.userDataFloat);
            c.userDataString = f.GetString("userDataString", c.userDataString) ?? string.Empty;
        });
        TemplateComponents.Register<ComGuiBinderBase>((_, _) => { });
        // {"entries": [{"key": …, "listeners": [{"target": {"$component": id}, "method": "TriggerEffectEvent", "argument": …}]}]}
        TemplateComponents.Register<EventTable>((c, f) =>
        {
            foreach (JsonElement e in f.GetArray("entries"))
            {
                var entry = new EventTable.Entry { m_Key = Text(e, "key") };
                if (e.TryGetProperty("listeners", out JsonElement listeners) && listeners.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement l in listeners.EnumerateArray())
                    {
                        if (l.TryGetProperty("target", out JsonElement t) && f.ReadComponent<Engine.Scene.Component>(t) is { } target)
                        {
                            entry.m_Bindings.Add(new EventTable.Binding(target, Text(l, "method"), Text(l, "argument")));
                        }
                    }
                }
                c.m_Entries.Add(entry);
            }
        });
        TemplateComponents.Register<GuiObject>((c, f) =>
        {
            c.needAdapt = f.GetBool("needAdapt", c.needAdapt);
            ReadEffects(c.m_guiEffectPlayer, f);
        });
        TemplateComponents.Register<GuiControl>(ReadControl);
        TemplateComponents.Register<GuiImage>(ReadControl);
        TemplateComponents.Register<GuiLabel>(ReadControl);
        TemplateComponents.Register<GuiSlider>(ReadControl);
        TemplateComponents.Register<GuiToggle>(ReadControl);
        TemplateComponents.Register<GuiInputFiled>(ReadControl);
        GuiListTemplateComponents.Register();
        TemplateComponents.Register<GuiButton>((c, f) =>
        {
            ReadControl(c, f);
            c.m_isAnimate = f.GetBool("isAnimate", c.m_isAnimate);
            c.m_isClickUseAudioSource = f.GetBool("clickAudio", c.m_isClickUseAudioSource);
            c.m_onClickAudioSourcePath = f.GetString("clickAudioPath", c.m_onClickAudioSourcePath) ?? GuiButton.DefaultClickAudioPath;
        });
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    internal static void ReadControl(GuiControl c, TemplateFields f)
    {
        c.m_nID = f.GetInt("id", c.m_nID);
        c.m_nSortingOrderOffset = f.GetInt("sortingOrderOffset", c.m_nSortingOrderOffset);
        c.m_isHaveCanvas = f.GetBool("haveCanvas", c.m_isHaveCanvas);
        c.m_textKey = f.GetString("textKey", c.m_textKey) ?? string.Empty;
        c.m_isSetNativeSiz = f.GetBool("setNativeSize", c.m_isSetNativeSiz);
        if (f.Has("effects"))
        {
            c.m_guiEffectPlayer = new GuiEffectPlayer();
            ReadEffects(c.m_guiEffectPlayer, f);
        }
    }

    private static void ReadEffects(GuiEffectPlayer player, TemplateFields f)
    {
        if (!f.TryGet("effects", out JsonElement effects) || effects.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        if (effects.TryGetProperty("fadeIn", out JsonElement fadeIn))
        {
            player.fadeInEffect = new GuiEffect { strName = GuiEffectPlayer.s_strFadeIn, timelineAsset = f.ReadAsset<TimelineAsset>(fadeIn) };
        }
        if (effects.TryGetProperty("fadeOut", out JsonElement fadeOut))
        {
            player.fadeOutEffect = new GuiEffect { strName = GuiEffectPlayer.s_strFadeOut, timelineAsset = f.ReadAsset<TimelineAsset>(fadeOut) };
        }
        if (effects.TryGetProperty("common", out JsonElement common) && common.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement e in common.EnumerateArray())
            {
                string name = Text(e, "name");
                TimelineAsset? timeline = e.TryGetProperty("timeline", out JsonElement t) ? f.ReadAsset<TimelineAsset>(t) : null;
                player.commonEffects.Add(new GuiEffect { strName = name, timelineAsset = timeline });
            }
        }
    }
}
