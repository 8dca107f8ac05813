using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Controls and widgets in a real window: Lua listeners through the UI input, the input mask, grey mode, texts.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiWidgetTests : IDisposable
{
    private readonly GuiRig m_rig = new();
    private readonly GuiScene m_scene;

    public GuiWidgetTests()
    {
        Logger.RegisterModule("common", true, ELogColor.White);
        TR.Add("Text/Gui.xml", TR.EType.CN);
        TR.SetCurrent(TR.EType.CN);
        m_scene = m_rig.Gui.CreateGuiScene("main");
    }

    public void Dispose() => m_rig.Dispose();

    private GuiObject OpenWin(bool fade = false)
    {
        GuiObject win = m_scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(fade, null);
        win.MoveToFront();
        m_rig.Frame();
        return win;
    }

    private void Script(string body, object target) =>
        m_rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Call(target);

    private const string AllListeners = """
        t.OnMouseDown = function(b) calls[#calls + 1] = 'down' .. b.ID end
        t.OnMouseUp = function(b) calls[#calls + 1] = 'up' .. b.ID end
        t.OnClick = function(b) calls[#calls + 1] = 'click' .. b.ID end
        t.OnGuideClick = function(b) calls[#calls + 1] = 'guide' .. b.ID end
        """;

    [Fact]
    public void ATap_OnAButton_CallsItsLuaListeners_DownUpClickThenGuide()
    {
        GuiObject win = OpenWin();
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Script(AllListeners, button);

        m_rig.Tap(m_rig.ScreenCentre(button.Node));

        Assert.Equal("down1,up1,click1,guide1", m_rig.Calls());
    }

    [Fact]
    public void AnAnimatedButton_PlaysTheSharedControllersStateTimelines_BesideItsOwnEffects()
    {
        GuiObject win = m_scene.LoadGuiObject("animated", GuiRig.Animated)!;
        win.Show(false, null);
        win.MoveToFront();
        m_rig.Frame();
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Button native = button.NativeButton!;
        Assert.Equal(Transition.Animation, native.Transition);
        Assert.NotNull(native.Animator);
        Assert.NotSame(button.m_guiEffectPlayer!.Director, native.Animator);
        Assert.NotNull(native.AnimationTriggers.Pressed);
        Assert.Same(native.AnimationTriggers.Normal, native.AnimationTriggers.Selected); // states without their own show normal

        Vector2 at = m_rig.ScreenCentre(button.Node);
        m_rig.Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = at });
        m_rig.Frames(20);
        Assert.Equal(0.5f, button.Node.LocalScale.X, 3);
        m_rig.Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = at });
        m_rig.Frames(20);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
    }

    [Fact]
    public void WithoutAClickHandler_OnlyTheGuideHandlerRuns()
    {
        GuiButton button = OpenWin().GetControl(1)!.ToButton()!;
        Script("t.OnGuideClick = function(b) calls[#calls + 1] = 'guide' end", button);

        m_rig.Tap(m_rig.ScreenCentre(button.Node));

        Assert.Equal("guide", m_rig.Calls());
    }

    [Fact]
    public void TheInputMask_SwallowsTapsWhileTheWindowFades()
    {
        GuiObject win = OpenWin(fade: true);
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Script(AllListeners, button);
        Vector2 at = m_rig.ScreenCentre(button.Node);
        Assert.Equal(EGuiState.FadeIn, win.State);

        m_rig.Tap(at);
        Assert.Equal("", m_rig.Calls());
        Assert.True(m_rig.Gui.InputHandler!.IsPointerOverUi(at), "the mask itself is hit");

        m_rig.Frames(40);
        m_rig.Tap(at);
        Assert.Equal("down1,up1,click1,guide1", m_rig.Calls());

        // A window that is not interactable lets nothing through.
        m_rig.ClearCalls();
        win.interactable = false;
        m_rig.Frame(); // pointers see the UI as the last frame laid it out
        m_rig.Tap(at);
        Assert.Equal("", m_rig.Calls());
    }

    [Fact]
    public void LuaFunctionSetters_DisposeTheFunctionTheyReplace()
    {
        GuiButton button = OpenWin().GetControl(1)!.ToButton()!;
        LuaFunction first = m_rig.Mark("first");
        LuaFunction second = m_rig.Mark("second");

        button.OnClick = first;
        button.OnClick = second;
        button.Clear();

        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void GreyMode_GreysThatGraphicOnly_AndTurnsBack()
    {
        GuiObject win = OpenWin();
        GuiButton button = win.GetControl(1)!.ToButton()!;
        GuiImage icon = win.GetControl(5)!.ToImage()!;
        Image background = win.Node.Find("Bg")!.GetComponent<Image>()!;
        Assert.False(button.grayMode);

        button.grayMode = true;
        icon.SetImageGray();

        Assert.True(button.grayMode);
        Assert.Equal(ShaderVariant.Grey, button.NativeImage!.MaterialForRendering.Shader);
        Assert.Equal(ShaderVariant.Grey, icon.NativeImage!.MaterialForRendering.Shader);
        Assert.Equal(ShaderVariant.Normal, background.MaterialForRendering.Shader);
        Assert.Equal(ShaderVariant.Normal, Material.Default.Shader);
        m_rig.Frame();
        Assert.Contains(m_rig.Recording.Batches, b => b.Material.Shader == ShaderVariant.Grey);

        button.grayMode = false;
        icon.SetImageDefault();
        Assert.False(button.grayMode);
        Assert.Null(button.NativeImage.Material);
        Assert.Null(icon.NativeImage.Material);
    }

    [Fact]
    public void EnableAndDisableMake_TintTheImageAndSwitchTheButton()
    {
        GuiButton button = OpenWin().GetControl(1)!.ToButton()!;
        Script(AllListeners, button);

        button.DisableMake();
        m_rig.Tap(m_rig.ScreenCentre(button.Node));
        Assert.Equal(new Color(0.32f, 0.28f, 0.28f, 1f), button.NativeImage!.Color);
        Assert.DoesNotContain("click", m_rig.Calls(), StringComparison.Ordinal);

        button.EnableMake();
        m_rig.Tap(m_rig.ScreenCentre(button.Node));
        Assert.Equal(Color.White, button.NativeImage.Color);
        Assert.Contains("click1", m_rig.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void ALabel_TakesItsTextFromTheLocalisedTable()
    {
        GuiLabel label = OpenWin().GetControl(2)!.ToLabel()!;

        Assert.Equal("登录", label.text);
        Assert.False(label.NativeText!.ResizeTextForBestFit);
        label.SetColor("#FF000080");
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), label.NativeText.Color);
        label.SetColor("not a colour");
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), label.NativeText.Color);
        label.SetEffectColor("#00FF00");
        Assert.Equal(new Color(0, 1, 0, 1), label.Node.GetComponent<Outline>()!.EffectColor);
        label.text = "x";
        Assert.Equal("x", label.NativeText.Text);
    }

    [Fact]
    public void Controls_BelongToTheirNearestWindow_AndNestedWindowsAreFoundByName()
    {
        GuiObject win = OpenWin();
        Assert.Equal(4, win.GetControls().Count);
        Assert.Null(win.GetControl(4));
        Assert.Null(win.GetControl(2)!.ToButton());
        Assert.All(win.GetControls(), c => Assert.Same(win, c.Owner));

        GuiObject nested = win.FindGuiObjectByName("Nested")!;

        Assert.Equal(EGuiState.Opened, nested.State);
        Assert.True(nested.Node.ActiveInHierarchy);
        GuiControl inner = nested.GetControl(4)!;
        Assert.Same(nested, inner.Owner);
        Assert.Same(inner, win.GetControlPath("Nested/Inner"));
        Assert.Null(win.FindGuiObjectByName("Nope"));
    }

    [Fact]
    public void AControlsOwnStateMachine_CallsOrIgnoresItsCallbacks()
    {
        GuiObject win = OpenWin();
        GuiControl label = win.GetControl(2)!;
        Assert.Equal(EGuiState.Opened, label.guiState);

        label.Show(false, m_rig.Recorder("ignored"));
        label.Hide(false, m_rig.Recorder("hide"));
        Assert.Equal(EGuiState.Closed, label.guiState);
        Assert.False(label.Node.ActiveSelf);
        label.Node.SetActive(true);
        label.Hide(false, m_rig.Recorder("again"));
        Assert.False(label.Node.ActiveSelf);
        label.Show(false, m_rig.Recorder("show"));

        Assert.Equal(EGuiState.Opened, label.guiState);
        Assert.True(label.visible);
        Assert.Equal("hide:nil:,show:nil:", m_rig.Calls());
    }

    [Fact]
    public void AnUninitialisedControl_RefusesShowAndHide()
    {
        var node = new Node("loose");
        GuiControl control = node.AddComponent<GuiControl>();

        control.Show(false, null);
        control.Hide(false, null);

        Assert.True(m_rig.Logged(" 打开控件:0，状态错误:Invalid"));
        Assert.True(m_rig.Logged(" 关闭控件:0，状态错误:Invalid"));
    }

    [Fact]
    public void ScreenPosition_IsThePositionInTheRootsSpace()
    {
        GuiObject win = OpenWin();
        Vector3 label = win.GetControl(2)!.GetScreenPosition();
        Assert.NotEqual(Vector3.Zero, m_rig.Gui.UIRoot!.Position);

        Assert.Equal(0f, label.X, 3);
        Assert.Equal(300f, label.Y, 3);
        Assert.Equal(-300f, win.GetControl(5)!.ScreenPositionY(), 3);
    }

    [Theory]
    [InlineData(EAnchorPresets.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(EAnchorPresets.BottonCenter, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(EAnchorPresets.VertStretchRight, 1f, 0f, 1f, 1f)]
    [InlineData(EAnchorPresets.HorStretchMiddle, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(EAnchorPresets.StretchAll, 0f, 0f, 1f, 1f)]
    [InlineData(EAnchorPresets.BottomStretch, 0.2f, 0.3f, 0.4f, 0.5f)]
    [InlineData((EAnchorPresets)42, 0.2f, 0.3f, 0.4f, 0.5f)]
    public void AnchorPresets_MoveTheAnchoredPosition_ThenSetTheAnchors(EAnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        GuiControl control = OpenWin().GetControl(3)!;
        RectTransform rt = control.rectTransform!;
        rt.AnchorMin = new Vector2(0.2f, 0.3f);
        rt.AnchorMax = new Vector2(0.4f, 0.5f);

        control.SetAnchorPivotPresets(preset, EPivotPresets.BottomRight, 7, -8);

        Assert.Equal(new Vector2(7, -8), rt.AnchoredPosition);
        Assert.Equal(new Vector2(minX, minY), rt.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.AnchorMax);
        Assert.Equal(new Vector2(1, 0), rt.Pivot);
    }

    [Fact]
    public void Effects_PlayOnlyOnAnOpenWindow_AndAReplacedEffectNeverCompletes()
    {
        GuiObject win = m_scene.LoadGuiObject("win", GuiRig.Win)!;
        win.PlayEffect("pulse", m_rig.Recorder("closed"), 2, 1);
        Assert.Null(win.m_guiEffectPlayer.CurrentEffect);
        win.Show(false, null);

        win.PlayEffect("pulse", m_rig.Recorder("pulse"), 2, 1);
        m_rig.Frames(10);
        win.PlayEffect("grow", m_rig.Recorder("grow"), 2, 1);
        m_rig.Frames(70);

        Assert.Equal("grow:win:grow", m_rig.Calls());
        // Stopping the pulse posed its first frame; the grow ended on its last.
        Assert.Equal(1f, win.Node.LocalScale.X, 3);
        Assert.Equal(3f, win.Node.LocalScale.Y, 3);
    }

    [Fact]
    public void Playback_RunsAnEffectBackwardsFromItsEnd_AndPosingLeavesNoCurrentEffect()
    {
        GuiObject win = m_scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(false, null);

        win.PlaybackEffect("grow", m_rig.Recorder("back"));
        Assert.Equal(3f, win.Node.LocalScale.Y, 3);
        m_rig.Frames(30);
        Assert.InRange(win.Node.LocalScale.Y, 1.5f, 2.5f);
        m_rig.Frames(40);
        Assert.Equal(1f, win.Node.LocalScale.Y, 3);
        Assert.Equal("back:win:grow", m_rig.Calls());

        win.StopEffectForTime("pulse", 0.5);
        Assert.Equal(1.5f, win.Node.LocalScale.X, 3);
        Assert.Null(win.m_guiEffectPlayer.CurrentEffect);
        Assert.False(win.m_guiEffectPlayer.IsPlaying());
    }

    [Fact]
    public void PlaybackOfTheRunningEffect_TurnsBackFromWhereItIs()
    {
        GuiObject win = m_scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(false, null);
        win.PlayEffect("grow", m_rig.Recorder("forward"), 2, 1);
        m_rig.Frames(30);
        float reached = win.Node.LocalScale.Y;

        win.PlaybackEffect("grow", m_rig.Recorder("back"));

        Assert.Equal(reached, win.Node.LocalScale.Y, 3);
        m_rig.Frames(40);
        Assert.Equal(1f, win.Node.LocalScale.Y, 3);
        Assert.Equal("back:win:grow", m_rig.Calls());
    }

    private GuiObject OpenForm()
    {
        GuiObject form = m_scene.LoadGuiObject("form", GuiRig.Form)!;
        form.Show(false, null);
        form.MoveToFront();
        m_rig.Frame();
        return form;
    }

    [Fact]
    public void AToggle_ChangesItselfOnAClick_ThenTellsLua()
    {
        GuiToggle toggle = OpenForm().GetControl(1)!.ToToggle()!;
        Script("t.OnClick = function(x) calls[#calls + 1] = 'toggle:' .. tostring(x.IsOn) end", toggle);
        Assert.False(toggle.IsOn);

        m_rig.Tap(m_rig.ScreenCentre(toggle.Node));

        Assert.True(toggle.IsOn);
        Assert.Equal("toggle:true", m_rig.Calls());
    }

    [Fact]
    public void ASlider_ReportsItsValueToLua_AndKnowsItsFillImage()
    {
        GuiSlider slider = OpenForm().GetControl(2)!.ToSlider()!;
        Script("t.OnValueChange = function(v) calls[#calls + 1] = 'value:' .. v end", slider);

        slider.progress = 2.5f;

        Assert.Equal("value:2.5", m_rig.Calls());
        Assert.Equal(10f, slider.maxValue);
        Assert.Same(slider.Node.Find("Fill Area/Fill")!.GetComponent<Image>(), slider.FillImage);
    }

    [Fact]
    public void AnInputField_TakesLongerTextWhileTyping_AndCutsItWhenEditingEnds()
    {
        GuiObject form = OpenForm();
        GuiInputFiled input = form.GetControl(3)!.ToInputFiled()!;
        Script("""
            t.OnClick = function(f) calls[#calls + 1] = 'press' end
            t.onValueChanged = function(s) calls[#calls + 1] = s end
            """, input);
        Assert.Equal(0, input.NativeInputField!.CharacterLimit);

        m_rig.Tap(m_rig.ScreenCentre(input.Node));
        m_rig.Content.Host!.Platform.TypeText("abcdefg");
        m_rig.Frame();
        Assert.Equal("abcdefg", input.Text);
        // Pressing elsewhere ends the edit.
        m_rig.Tap(m_rig.ScreenCentre(form.Node.Find("Bg")!) + new Vector2(0, 150));

        Assert.Equal("abcde", input.Text);
        Assert.StartsWith("press,", m_rig.Calls(), StringComparison.Ordinal);
        Assert.EndsWith("abcdefg,abcde", m_rig.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void PointOverGui_IsTrueOverAShownWindowOnly()
    {
        InputManager input = InputManager.Get();
        GuiObject win = m_scene.LoadGuiObject("win", GuiRig.Win)!;
        m_rig.Content.Host!.Platform.AddTouch(new Engine.Input.Touch { FingerId = 0, Phase = Engine.Input.TouchPhase.Stationary, Position = new Vector2(360, 640) });
        m_rig.Frame();
        Assert.False(input.IsPointOverGUI());

        win.Show(false, null);
        m_rig.Frame();
        m_rig.Content.Host!.Platform.AddTouch(new Engine.Input.Touch { FingerId = 0, Phase = Engine.Input.TouchPhase.Stationary, Position = new Vector2(360, 640) });
        m_rig.Frame();

        Assert.True(input.IsPointOverGUI());
    }

    [Fact]
    public void AControlFades_ItsCallbackGetsTheControlAndTheEffect_AndStopSettlesWithoutIt()
    {
        GuiObject win = OpenWin();
        GuiImage icon = win.GetControl(5)!.ToImage()!;
        Image image = icon.NativeImage!;

        icon.Hide(true, m_rig.Lua.DoString<LuaFunction>("return function(c, name) calls[#calls + 1] = 'hide:' .. c.ID .. ':' .. name end"));
        Assert.Equal(EGuiState.FadeOut, icon.guiState);
        m_rig.Frames(15);
        Assert.InRange(image.Color.A, 0.2f, 0.8f);
        m_rig.Frames(30);
        Assert.Equal(EGuiState.Closed, icon.guiState);
        Assert.False(icon.Node.ActiveSelf);
        Assert.Equal("hide:5:fadeOut", m_rig.Calls());

        LuaFunction dropped = m_rig.Recorder("show");
        icon.Show(true, dropped);
        Assert.Equal(EGuiState.FadeIn, icon.guiState);
        icon.StopEffect();

        Assert.Equal(EGuiState.Opened, icon.guiState);
        Assert.False(dropped.IsAlive);
        // Stopping poses the fade's first frame.
        Assert.Equal(0f, image.Color.A);
        m_rig.Frames(40);
        Assert.Equal("hide:5:fadeOut", m_rig.Calls());
    }

    [Fact]
    public void TimelineEvents_ReachLuaThroughTheTemplatesEventTables()
    {
        GuiObject win = OpenWin();
        GuiControl slot = win.GetControl(3)!;
        win.onEffectEvent = m_rig.Lua.DoString<LuaFunction>("return function(e) calls[#calls + 1] = 'window:' .. e end");
        slot.OnRegistEffectPlayerEvent = m_rig.Lua.DoString<LuaFunction>("return function(e) calls[#calls + 1] = 'control:' .. e end");

        win.PlayEffect("pulse", null, 2, 1);
        m_rig.Frames(80);

        Assert.Equal("window:boom!,control:ping!", m_rig.Calls());
        Assert.True(m_rig.Logged("RegistEffectPlayerEvent------>ping!"));
    }

    [Fact]
    public void Sprites_LoadOncePerPath_DefaultsNeverReplaceTheShownOne_AndAMissingOneLeavesNone()
    {
        GuiImage icon = OpenWin().GetControl(5)!.ToImage()!;
        Image image = icon.NativeImage!;

        icon.SetDefaultSprite("UI/Icons/b.png");
        Assert.Equal(8, image.Sprite!.Texture.Width);
        icon.SetSprite("UI/Icons/a.png", false);
        Sprite shown = image.Sprite!;
        Assert.Equal(4, shown.Texture.Width);
        icon.SetSprite("UI/Icons/a.png", true);
        Assert.Same(shown, image.Sprite);
        icon.SetDefaultSprite("UI/Icons/b.png");
        icon.SetDefaultSprite("UI/Icons/a.png");
        Assert.Same(shown, image.Sprite);

        icon.SetSprite("UI/Icons/missing.png", false);
        Assert.Null(image.Sprite);

        icon.SetSprite("UI/Icons/b.png", true);
        m_rig.Frame();
        Assert.Equal(8, image.Sprite!.Texture.Width);
        icon.SetNativeSize();
        Assert.Equal(new Vector2(8, 4), icon.rectTransform!.SizeDelta);
    }

    [Theory]
    [InlineData("abcdefghijkl", 10, "abcdefghij")]
    [InlineData("abc", 10, "abc")]
    [InlineData("abcdefghi😀", 10, "abcdefghi")]
    [InlineData("abcdefgh😀x", 10, "abcdefgh😀")]
    public void InputLimit_CutsAtTheEndOfEditing_NeverInsideAPair(string text, int limit, string expected) =>
        Assert.Equal(expected, GuiInputFiled.Cut(text, limit));
}
