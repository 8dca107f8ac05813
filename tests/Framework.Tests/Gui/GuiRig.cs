using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs.Tests;

/// <summary>
/// A running game world whose content holds the UI root, window templates with fade timelines and a text file,
/// built by the real build tool; the recording backend draws it; a real Lua state makes the callbacks.
/// Callbacks record what they were called with into the Lua table <c>calls</c>.
/// </summary>
public sealed class GuiRig : IDisposable
{
    public const string Win = "UI/Win.prefab";
    public const string Plain = "UI/Plain.prefab";
    public const string Sub = "UI/Sub.prefab";
    public const string NoWindow = "UI/NoWindow.prefab";
    public const string Form = "UI/Form.prefab";
    public const string Adapting = "UI/Adapting.prefab";
    public const string Animated = "UI/Animated.prefab";
    /// <summary>The window of <see cref="Win"/> with an audio source left on its button.</summary>
    public const string Sounding = "UI/Sounding.prefab";

    private static string Ref(string media) => "{\"$ref\": \"Assets/Media/" + media + "\", \"type\": \"TimelineAsset\"}";

    private static string Stretch(int id) =>
        "{\"id\": " + id + ", \"type\": \"RectTransform\", \"fields\": {\"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0]}}";

    private static string Curve(string property, float from, float to, float seconds, string path = "") =>
        "{\"kind\": \"Property\", \"path\": \"" + path + "\", \"property\": \"" + property + "\", \"curve\": {\"keys\": [" +
        FormattableString.Invariant($"{{\"time\": 0, \"value\": {from}}}, {{\"time\": {seconds}, \"value\": {to}}}") + "]}}";

    private static readonly string s_winTemplate = """
        { "root": { "id": 1, "name": "Win", "components": [
            STRETCH10,
            { "id": 11, "type": "CanvasGroup", "fields": {} },
            { "id": 13, "type": "EventTable", "fields": { "entries": [ { "key": "boom", "listeners": [
                { "target": { "$component": 12 }, "method": "TriggerEffectEvent", "argument": "boom!" } ] } ] } },
            { "id": 12, "type": "GuiObject", "fields": { "effects": {
                "fadeIn": FADEIN, "fadeOut": FADEOUT,
                "common": [ { "name": "pulse", "timeline": PULSE }, { "name": "grow", "timeline": GROW } ] } } } ],
          "children": [
            { "id": 2, "name": "Bg", "components": [ STRETCH20, { "id": 21, "type": "Image", "fields": {} } ] },
            { "id": 3, "name": "Btn", "components": [
                { "id": 30, "type": "RectTransform", "fields": { "sizeDelta": [200, 100] } },
                { "id": 31, "type": "Image", "fields": {} },
                { "id": 32, "type": "Button", "fields": { "targetGraphic": { "$component": 31 } } },
                { "id": 33, "type": "GuiButton", "fields": { "id": 1 } } ] },
            { "id": 4, "name": "Label", "components": [
                { "id": 40, "type": "RectTransform", "fields": { "anchoredPosition": [0, 300], "sizeDelta": [400, 60] } },
                { "id": 41, "type": "Label", "fields": { "text": "?", "raycastTarget": false } },
                { "id": 42, "type": "GuiLabel", "fields": { "id": 2, "textKey": "login" } },
                { "id": 43, "type": "Outline", "fields": {} } ] },
            { "id": 5, "name": "Slot", "components": [
                { "id": 50, "type": "RectTransform", "fields": {} },
                { "id": 51, "type": "GuiControl", "fields": { "id": 3, "haveCanvas": true, "sortingOrderOffset": 1 } },
                { "id": 52, "type": "EventTable", "fields": { "entries": [ { "key": "ping", "listeners": [
                    { "target": { "$component": 51 }, "method": "RegistEffectPlayerEvent", "argument": "ping!" } ] } ] } } ] },
            { "id": 6, "name": "Nested", "active": false, "components": [
                { "id": 60, "type": "RectTransform", "fields": {} },
                { "id": 61, "type": "GuiObject", "fields": {} } ],
              "children": [ { "id": 7, "name": "Inner", "components": [
                { "id": 70, "type": "RectTransform", "fields": {} },
                { "id": 71, "type": "GuiControl", "fields": { "id": 4 } } ] } ] },
            { "id": 8, "name": "Icon", "components": [
                { "id": 80, "type": "RectTransform", "fields": { "anchoredPosition": [0, -300], "sizeDelta": [50, 50] } },
                { "id": 81, "type": "Image", "fields": { "raycastTarget": false } },
                { "id": 82, "type": "GuiImage", "fields": { "id": 5, "effects": { "fadeIn": FADEIN, "fadeOut": FADEOUT } } } ] } ] } }
        """
        .Replace("STRETCH10", Stretch(10)).Replace("STRETCH20", Stretch(20))
        .Replace("FADEIN", Ref("UI/Fade/FadeIn.asset")).Replace("FADEOUT", Ref("UI/Fade/FadeOut.asset"))
        .Replace("PULSE", Ref("UI/Fade/Pulse.asset")).Replace("GROW", Ref("UI/Fade/Grow.asset"));

    private static readonly string s_plainTemplate = """
        { "root": { "id": 1, "name": "Plain", "components": [ STRETCH10, { "id": 12, "type": "GuiObject", "fields": {} } ],
          "children": [ { "id": 2, "name": "Bg", "components": [ STRETCH20, { "id": 21, "type": "Image", "fields": {} },
                                                                 { "id": 22, "type": "GuiImage", "fields": { "id": 1 } } ] } ] } }
        """.Replace("STRETCH10", Stretch(10)).Replace("STRETCH20", Stretch(20));

    private static readonly string s_subTemplate = """
        { "root": { "id": 1, "name": "Sub", "components": [ { "id": 10, "type": "RectTransform", "fields": {} },
                                                            { "id": 12, "type": "GuiObject", "fields": {} } ],
          "children": [ { "id": 2, "name": "Part", "components": [ { "id": 20, "type": "RectTransform", "fields": {} },
                                                                   { "id": 21, "type": "GuiControl", "fields": { "id": 9, "haveCanvas": true } } ] } ] } }
        """;

    private static readonly string s_noWindowTemplate = """
        { "root": { "id": 1, "name": "Loose", "components": [ { "id": 10, "type": "RectTransform", "fields": {} },
                                                              { "id": 11, "type": "Image", "fields": {} } ] } }
        """;

    private static readonly string s_formTemplate = """
        { "root": { "id": 1, "name": "Form", "components": [ STRETCH10, { "id": 12, "type": "GuiObject", "fields": {} } ],
          "children": [
            { "id": 2, "name": "Bg", "components": [ STRETCH20, { "id": 21, "type": "Image", "fields": {} } ] },
            { "id": 3, "name": "Toggle", "components": [
                { "id": 30, "type": "RectTransform", "fields": { "anchoredPosition": [0, 300], "sizeDelta": [100, 100] } },
                { "id": 31, "type": "Image", "fields": {} },
                { "id": 32, "type": "Toggle", "fields": { "targetGraphic": { "$component": 31 } } },
                { "id": 33, "type": "GuiToggle", "fields": { "id": 1 } } ] },
            { "id": 4, "name": "Slider", "components": [
                { "id": 40, "type": "RectTransform", "fields": { "sizeDelta": [400, 40] } },
                { "id": 41, "type": "Slider", "fields": { "fillRect": { "$component": 60 }, "minValue": 0, "maxValue": 10 } },
                { "id": 42, "type": "GuiSlider", "fields": { "id": 2 } } ],
              "children": [ { "id": 5, "name": "Fill Area", "components": [ STRETCH50 ],
                "children": [ { "id": 6, "name": "Fill", "components": [ STRETCH60, { "id": 61, "type": "Image", "fields": {} } ] } ] } ] },
            { "id": 7, "name": "Input", "components": [
                { "id": 70, "type": "RectTransform", "fields": { "anchoredPosition": [0, -300], "sizeDelta": [400, 80] } },
                { "id": 71, "type": "Image", "fields": {} },
                { "id": 72, "type": "InputField", "fields": { "textComponent": { "$component": 81 }, "characterLimit": 5 } },
                { "id": 73, "type": "GuiInputFiled", "fields": { "id": 3 } } ],
              "children": [ { "id": 8, "name": "Text", "components": [ STRETCH80,
                { "id": 81, "type": "Label", "fields": { "raycastTarget": false, "supportRichText": false } } ] } ] } ] } }
        """.Replace("STRETCH10", Stretch(10)).Replace("STRETCH20", Stretch(20)).Replace("STRETCH50", Stretch(50))
        .Replace("STRETCH60", Stretch(60)).Replace("STRETCH80", Stretch(80));

    // A button that animates and also has fades of its own: two timeline players on one node.
    private static readonly string s_animatedTemplate = """
        { "root": { "id": 1, "name": "Animated", "components": [ STRETCH10, { "id": 12, "type": "GuiObject", "fields": {} } ],
          "children": [
            { "id": 3, "name": "Btn", "components": [
                { "id": 30, "type": "RectTransform", "fields": { "sizeDelta": [200, 100] } },
                { "id": 31, "type": "Image", "fields": {} },
                { "id": 32, "type": "Button", "fields": { "targetGraphic": { "$component": 31 } } },
                { "id": 33, "type": "GuiButton", "fields": { "id": 1, "isAnimate": true, "effects": { "fadeIn": FADEIN } } } ] } ] } }
        """.Replace("STRETCH10", Stretch(10)).Replace("FADEIN", Ref("UI/Fade/FadeIn.asset"));

    private static string Timeline(params string[] tracks) =>
        "{\"$type\": \"TimelineAsset\", \"tracks\": [" + string.Join(", ", tracks) + "]}";

    /// <param name="moreContent">writes further templates and assets before the content is built</param>
    public GuiRig(Action<ContentRig>? moreContent = null)
    {
        Content = new ContentRig { Renderer = Recording };
        string uiRoot = File.ReadAllText(Path.Combine(RepoRoot(), "demo/Media/Engine/Preload/Prefabs/UIRoot.prefab"));
        Content.Write(GuiManager.UIRootTemplatePath, uiRoot)
            .Write(Win, s_winTemplate)
            .Write(Plain, s_plainTemplate)
            .Write(Sub, s_subTemplate)
            .Write(NoWindow, s_noWindowTemplate)
            .Write(Form, s_formTemplate)
            .Write(Animated, s_animatedTemplate)
            .Write(Sounding, s_winTemplate.Replace("{ \"id\": 33, \"type\": \"GuiButton\"",
                "{ \"id\": 34, \"type\": \"AudioSource\", \"fields\": {} }, { \"id\": 33, \"type\": \"GuiButton\""))
            .Write(GuiButton.DefaultClickAudioPath, AudioRig.SoundTemplate("Click", "Engine/Preload/Audio/btnClick.wav"))
            .Write("Engine/Preload/Audio/btnClick.wav", Engine.Audio.WavFile.Tone(1200, 0.1))
            .Write(GuiButton.AnimatorControllerPath, "{\"$type\": \"AnimatorController\", \"normal\": " + Timeline(Curve("scale.x", 0.5f, 1, 0.2f))
                + ", \"pressed\": " + Timeline(Curve("scale.x", 1, 0.5f, 0.2f)) + "}")
            .Write(Adapting, s_plainTemplate.Replace("\"type\": \"GuiObject\", \"fields\": {}", "\"type\": \"GuiObject\", \"fields\": {\"needAdapt\": true}"))
            .Write(GuiAdaptData.AssetPath, """
                { "$type": "GuiAdaptData", "allPhoneData": [
                  { "name": "Desktop", "width": 720, "height": 1280, "offsetTop": -40, "offsetBottom": 20 },
                  { "name": "max", "offsetTop": -60, "offsetBottom": 30 } ] }
                """)
            .Write("UI/Fade/FadeIn.asset", Timeline(Curve("alpha", 0, 1, 0.5f)))
            .Write("UI/Fade/FadeOut.asset", Timeline(Curve("alpha", 1, 0, 0.5f)))
            .Write("UI/Fade/Pulse.asset", Timeline(Curve("scale.x", 1, 2, 1),
                "{\"kind\": \"Event\", \"clips\": [{\"start\": 0.5, \"duration\": 0.1, \"eventName\": \"boom\"}]}",
                "{\"kind\": \"Event\", \"path\": \"Slot\", \"clips\": [{\"start\": 0.6, \"duration\": 0.1, \"eventName\": \"ping\"}]}"))
            .Write("UI/Fade/Grow.asset", Timeline(Curve("scale.y", 1, 3, 1)))
            .Write("Text/Gui.xml", """
                <?xml version="1.0" encoding="utf-8"?>
                <International><CN><T Key="login" Value="登录"/></CN><EN><T Key="login" Value="Log in"/></EN></International>
                """);
        Content.Write("UI/Icons/a.png", ContentRig.Png(4, 4, new Color32(255, 0, 0)))
            .Write("UI/Icons/b.png", ContentRig.Png(8, 4, new Color32(0, 0, 255)));
        moreContent?.Invoke(Content);
        Content.Build();
        Lua = new LuaState();
        Lua.Binder.BindAssembly(typeof(GuiManager).Assembly);
        Lua.DoString("calls = {}");
    }

    public RecordingBackend Recording { get; } = new();

    public ContentRig Content { get; }

    public LuaState Lua { get; }

    public GuiManager Gui => GuiManager.Get();

    public static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "QzClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>A Lua function that appends <paramref name="tag"/>, the first argument's Name and the second argument to <c>calls</c>.</summary>
    public LuaFunction Recorder(string tag) =>
        Lua.DoString<LuaFunction>("return function(w, name) calls[#calls + 1] = '" + tag + ":' .. tostring(w and w.Name) .. ':' .. tostring(name) end")!;

    /// <summary>A Lua function that appends <paramref name="tag"/> to <c>calls</c>.</summary>
    public LuaFunction Mark(string tag) => Lua.DoString<LuaFunction>("return function() calls[#calls + 1] = '" + tag + "' end")!;

    public string Calls() => Lua.DoString<string>("return table.concat(calls, ',')") ?? "";

    public void ClearCalls() => Lua.DoString("calls = {}");

    public void Frame(double seconds = 1.0 / 60) => Content.Host!.RunFrame(seconds);

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public bool Logged(string text) => Content.Count(text) > 0;

    /// <summary>The screen pixel at the centre of a node's rectangle.</summary>
    public Vector2 ScreenCentre(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Vector3 centre = (corners[0] + corners[2]) / 2;
        Canvas canvas = node.GetComponentInParent<Canvas>(true)!;
        return canvas.WorldToScreen(centre);
    }

    public void Tap(Vector2 at)
    {
        Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = at });
        Frame();
        Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = at });
        Frame();
    }

    public void Dispose()
    {
        // Before the asset manager goes: the UI root is given back to it.
        GuiManager.Destroy();
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        Content.Dispose();
        Lua.Dispose();
    }
}
