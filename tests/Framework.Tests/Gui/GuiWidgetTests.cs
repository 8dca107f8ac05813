using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Controls and widgets in a real window: Lua listeners through the UI input, the input mask, grey mode, texts.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiWidgetTests : IDisposable
{
    private readonly GuiRig _rig = new();
    private readonly GuiScene _scene;

    private const string AllListeners = """
        t.OnMouseDown = function(b) calls[#calls + 1] = 'down' .. b.ID end
        t.OnMouseUp = function(b) calls[#calls + 1] = 'up' .. b.ID end
        t.OnClick = function(b) calls[#calls + 1] = 'click' .. b.ID end
        t.OnGuideClick = function(b) calls[#calls + 1] = 'guide' .. b.ID end
        """;

    public GuiWidgetTests()
    {
        Logger.RegisterModule("common", true, ELogColor.White);
        TR.Add("Text/Gui.xml", TR.EType.CN);
        TR.SetCurrent(TR.EType.CN);
        _scene = _rig.Gui.CreateGuiScene("main");
    }

    public void Dispose() => _rig.Dispose();

    private GuiObject OpenWin(bool fade = false)
    {
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(fade, null);
        win.MoveToFront();
        _rig.Frame();
        return win;
    }

    private void Script(string body, object target) =>
        _rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Call(target);

    [Fact]
    public void ATap_OnAButton_CallsItsLuaListeners_DownUpClickThenGuide()
    {
        GuiObject win = OpenWin();
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Script(AllListeners, button);

        _rig.Tap(_rig.ScreenCentre(button.Node));

        Assert.Equal("down1,up1,click1,guide1", _rig.Calls());
    }

    [Fact]
    public void AnAnimatedButton_PlaysTheSharedControllersStateTimelines_BesideItsOwnEffects()
    {
        GuiObject win = _scene.LoadGuiObject("animated", GuiRig.Animated)!;
        win.Show(false, null);
        win.MoveToFront();
        _rig.Frame();
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Button native = button.NativeButton!;
        Assert.Equal(Transition.Animation, native.Transition);
        Assert.NotNull(native.Animator);
        Assert.NotSame(button.m_guiEffectPlayer!.Director, native.Animator);
        Assert.NotNull(native.AnimationTriggers.Pressed);
        Assert.Same(native.AnimationTriggers.Normal, native.AnimationTriggers.Selected); // states without their own show normal

        Vector2 at = _rig.ScreenCentre(button.Node);
        _rig.Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = at });
        _rig.Frames(20);
        Assert.Equal(0.5f, button.Node.LocalScale.X, 3);
        _rig.Content.Host!.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = at });
        _rig.Frames(20);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
    }

    [Fact]
    public void WithoutAClickHandler_OnlyTheGuideHandlerRuns()
    {
        GuiButton button = OpenWin().GetControl(1)!.ToButton()!;
        Script("t.OnGuideClick = function(b) calls[#calls + 1] = 'guide' end", button);

        _rig.Tap(_rig.ScreenCentre(button.Node));

        Assert.Equal("guide", _rig.Calls());
    }

    [Fact]
    public void TheInputMask_SwallowsTapsWhileTheWindowFades()
    {
        GuiObject win = OpenWin(fade: true);
        GuiButton button = win.GetControl(1)!.ToButton()!;
        Script(AllListeners, button);
        Vector2 at = _rig.ScreenCentre(button.Node);
        Assert.Equal(EGuiState.FadeIn, win.State);

        _rig.Tap(at);
        Assert.Equal("", _rig.Calls());
        Assert.True(_rig.Gui.InputHandler!.IsPointerOverUi(at), "the mask itself is hit");

        _rig.Frames(40);
        _rig.Tap(at);
        Assert.Equal("down1,up1,click1,guide1", _rig.Calls());

        // A window that is not interactable lets nothing through.
        _rig.ClearCalls();
        win.interactable = false;
        _rig.Frame(); // pointers see the UI as the last frame laid it out
        _rig.Tap(at);
        Assert.Equal("", _rig.Calls());
    }

    [Fact]
    public void LuaFunctionSetters_DisposeTheFunctionTheyReplace()
    {
        GuiButton button = OpenWin().GetControl(1)!.ToButton()!;
        LuaFunction first = _rig.Mark("first");
        LuaFunction second = _rig.Mark("second");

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
        _rig.Frame();
        Assert.Contains(_rig.Recording.Batches, b => b.Material.Shader == ShaderVariant.Grey);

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
        _rig.Tap(_rig.ScreenCentre(button.Node));
        Assert.Equal(new Color(0.32f, 0.28f, 0.28f, 1f), button.NativeImage!.Color);
        Assert.DoesNotContain("click", _rig.Calls(), StringComparison.Ordinal);

        button.EnableMake();
        _rig.Tap(_rig.ScreenCentre(button.Node));
        Assert.Equal(Color.White, button.NativeImage.Color);
        Assert.Contains("click1", _rig.Calls(), StringComparison.Ordinal);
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

        label.Show(false, _rig.Recorder("ignored"));
        label.Hide(false, _rig.Recorder("hide"));
        Assert.Equal(EGuiState.Closed, label.guiState);
        Assert.False(label.Node.ActiveSelf);
        label.Node.SetActive(true);
        label.Hide(false, _rig.Recorder("again"));
        Assert.False(label.Node.ActiveSelf);
        label.Show(false, _rig.Recorder("show"));

        Assert.Equal(EGuiState.Opened, label.guiState);
        Assert.True(label.visible);
        Assert.Equal("hide:nil:,show:nil:", _rig.Calls());
    }

    [Fact]
    public void AnUninitialisedControl_RefusesShowAndHide()
    {
        var node = new Node("loose");
        GuiControl control = node.AddComponent<GuiControl>();

        control.Show(false, null);
        control.Hide(false, null);

        Assert.True(_rig.Logged(" 打开控件:0，状态错误:Invalid"));
        Assert.True(_rig.Logged(" 关闭控件:0，状态错误:Invalid"));
    }

    [Fact]
    public void ScreenPosition_IsThePositionInTheRootsSpace()
    {
        GuiObject win = OpenWin();
        Vector3 label = win.GetControl(2)!.GetScreenPosition();
        Assert.NotEqual(Vector3.Zero, _rig.Gui.UIRoot!.Position);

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
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        win.PlayEffect("pulse", _rig.Recorder("closed"), 2, 1);
        Assert.Null(win.m_guiEffectPlayer.CurrentEffect);
        win.Show(false, null);

        win.PlayEffect("pulse", _rig.Recorder("pulse"), 2, 1);
        _rig.Frames(10);
        win.PlayEffect("grow", _rig.Recorder("grow"), 2, 1);
        _rig.Frames(70);

        Assert.Equal("grow:win:grow", _rig.Calls());
        // Stopping the pulse posed its first frame; the grow ended on its last.
        Assert.Equal(1f, win.Node.LocalScale.X, 3);
        Assert.Equal(3f, win.Node.LocalScale.Y, 3);
    }

    [Fact]
    public void Playback_RunsAnEffectBackwardsFromItsEnd_AndPosingLeavesNoCurrentEffect()
    {
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(false, null);

        win.PlaybackEffect("grow", _rig.Recorder("back"));
        Assert.Equal(3f, win.Node.LocalScale.Y, 3);
        _rig.Frames(30);
        Assert.InRange(win.Node.LocalScale.Y, 1.5f, 2.5f);
        _rig.Frames(40);
        Assert.Equal(1f, win.Node.LocalScale.Y, 3);
        Assert.Equal("back:win:grow", _rig.Calls());

        win.StopEffectForTime("pulse", 0.5);
        Assert.Equal(1.5f, win.Node.LocalScale.X, 3);
        Assert.Null(win.m_guiEffectPlayer.CurrentEffect);
        Assert.False(win.m_guiEffectPlayer.IsPlaying());
    }

    [Fact]
    public void PlaybackOfTheRunningEffect_TurnsBackFromWhereItIs()
    {
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        win.Show(false, null);
        win.PlayEffect("grow", _rig.Recorder("forward"), 2, 1);
        _rig.Frames(30);
        float reached = win.Node.LocalScale.Y;

        win.PlaybackEffect("grow", _rig.Recorder("back"));

        Assert.Equal(reached, win.Node.LocalScale.Y, 3);
        _rig.Frames(40);
        Assert.Equal(1f, win.Node.LocalScale.Y, 3);
        Assert.Equal("back:win:grow", _rig.Calls());
    }

    private GuiObject OpenForm()
    {
        GuiObject form = _scene.LoadGuiObject("form", GuiRig.Form)!;
        form.Show(false, null);
        form.MoveToFront();
        _rig.Frame();
        return form;
    }

    [Fact]
    public void AToggle_ChangesItselfOnAClick_ThenTellsLua()
    {
        GuiToggle toggle = OpenForm().GetControl(1)!.ToToggle()!;
        Script("t.OnClick = function(x) calls[#calls + 1] = 'toggle:' .. tostring(x.IsOn) end", toggle);
        Assert.False(toggle.IsOn);

        _rig.Tap(_rig.ScreenCentre(toggle.Node));

        Assert.True(toggle.IsOn);
        Assert.Equal("toggle:true", _rig.Calls());
    }

    [Fact]
    public void ASlider_ReportsItsValueToLua_AndKnowsItsFillImage()
    {
        GuiSlider slider = OpenForm().GetControl(2)!.ToSlider()!;
        Script("t.OnValueChange = function(v) calls[#calls + 1] = 'value:' .. v end", slider);

        slider.progress = 2.5f;

        Assert.Equal("value:2.5", _rig.Calls());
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

        _rig.Tap(_rig.ScreenCentre(input.Node));
        _rig.Content.Host!.Platform.TypeText("abcdefg");
        _rig.Frame();
        Assert.Equal("abcdefg", input.Text);
        // Pressing elsewhere ends the edit.
        _rig.Tap(_rig.ScreenCentre(form.Node.Find("Bg")!) + new Vector2(0, 150));

        Assert.Equal("abcde", input.Text);
        Assert.StartsWith("press,", _rig.Calls(), StringComparison.Ordinal);
        Assert.EndsWith("abcdefg,abcde", _rig.Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void PointOverGui_IsTrueOverAShownWindowOnly()
    {
        InputManager input = InputManager.Get();
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        _rig.Content.Host!.Platform.AddTouch(new Engine.Input.Touch { FingerId = 0, Phase = Engine.Input.TouchPhase.Stationary, Position = new Vector2(360, 640) });
        _rig.Frame();
        Assert.False(input.IsPointOverGUI());

        win.Show(false, null);
        _rig.Frame();
        _rig.Content.Host!.Platform.AddTouch(new Engine.Input.Touch { FingerId = 0, Phase = Engine.Input.TouchPhase.Stationary, Position = new Vector2(360, 640) });
        _rig.Frame();

        Assert.True(input.IsPointOverGUI());
    }

    [Fact]
    public void AControlFades_ItsCallbackGetsTheControlAndTheEffect_AndStopSettlesWithoutIt()
    {
        GuiObject win = OpenWin();
        GuiImage icon = win.GetControl(5)!.ToImage()!;
        Image image = icon.NativeImage!;

        icon.Hide(true, _rig.Lua.DoString<LuaFunction>("return function(c, name) calls[#calls + 1] = 'hide:' .. c.ID .. ':' .. name end"));
        Assert.Equal(EGuiState.FadeOut, icon.guiState);
        _rig.Frames(15);
        Assert.InRange(image.Color.A, 0.2f, 0.8f);
        _rig.Frames(30);
        Assert.Equal(EGuiState.Closed, icon.guiState);
        Assert.False(icon.Node.ActiveSelf);
        Assert.Equal("hide:5:fadeOut", _rig.Calls());

        LuaFunction dropped = _rig.Recorder("show");
        icon.Show(true, dropped);
        Assert.Equal(EGuiState.FadeIn, icon.guiState);
        icon.StopEffect();

        Assert.Equal(EGuiState.Opened, icon.guiState);
        Assert.False(dropped.IsAlive);
        // Stopping poses the fade's first frame.
        Assert.Equal(0f, image.Color.A);
        _rig.Frames(40);
        Assert.Equal("hide:5:fadeOut", _rig.Calls());
    }

    [Fact]
    public void TimelineEvents_ReachLuaThroughTheTemplatesEventTables()
    {
        GuiObject win = OpenWin();
        GuiControl slot = win.GetControl(3)!;
        win.onEffectEvent = _rig.Lua.DoString<LuaFunction>("return function(e) calls[#calls + 1] = 'window:' .. e end");
        slot.OnRegistEffectPlayerEvent = _rig.Lua.DoString<LuaFunction>("return function(e) calls[#calls + 1] = 'control:' .. e end");

        win.PlayEffect("pulse", null, 2, 1);
        _rig.Frames(80);

        Assert.Equal("window:boom!,control:ping!", _rig.Calls());
        Assert.True(_rig.Logged("RegistEffectPlayerEvent------>ping!"));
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
        _rig.Frame();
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
