using Engine.Scene;
using Engine.UI;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The window's open/close state machine: every state × show and hide × with and without fade.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiObjectStateTests : IDisposable
{
    private readonly GuiRig _rig = new();
    private readonly GuiScene _scene;

    public GuiObjectStateTests() => _scene = _rig.Gui.CreateGuiScene("main");

    public void Dispose() => _rig.Dispose();

    /// <summary>Brings a window with fades into a state; a fade under way carries the callback <paramref name="old"/>.</summary>
    private GuiObject Arrange(EGuiState state, LuaFunction old)
    {
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        switch (state)
        {
            case EGuiState.Opened:
                win.Show(false, null);
                break;
            case EGuiState.FadeIn:
                win.Show(true, old);
                break;
            case EGuiState.FadeOut:
                win.Show(false, null);
                win.Hide(true, old);
                break;
        }
        _rig.Frame();
        Assert.Equal(state, win.State);
        _rig.ClearCalls();
        return win;
    }

    public static TheoryData<EGuiState, bool, bool, EGuiState, EGuiState, string> Table => new()
    {
        // from, show (else hide), fade, state right after, state once settled, calls once settled
        { EGuiState.Closed, true, false, EGuiState.Opened, EGuiState.Opened, "new:win:" },
        { EGuiState.Closed, true, true, EGuiState.FadeIn, EGuiState.Opened, "new:win:fadeIn" },
        { EGuiState.Closed, false, false, EGuiState.Closed, EGuiState.Closed, "" },
        { EGuiState.Closed, false, true, EGuiState.Closed, EGuiState.Closed, "" },
        { EGuiState.Opened, true, false, EGuiState.Opened, EGuiState.Opened, "" },
        { EGuiState.Opened, true, true, EGuiState.Opened, EGuiState.Opened, "" },
        { EGuiState.Opened, false, false, EGuiState.Closed, EGuiState.Closed, "new:win:" },
        { EGuiState.Opened, false, true, EGuiState.FadeOut, EGuiState.Closed, "new:win:fadeOut" },
        // A show while fading in changes nothing: the fade's own callback still arrives.
        { EGuiState.FadeIn, true, false, EGuiState.FadeIn, EGuiState.Opened, "old:win:fadeIn" },
        { EGuiState.FadeIn, true, true, EGuiState.FadeIn, EGuiState.Opened, "old:win:fadeIn" },
        // A hide replaces the fade-in: its callback is dropped (disposed), never called.
        { EGuiState.FadeIn, false, false, EGuiState.Closed, EGuiState.Closed, "new:win:" },
        { EGuiState.FadeIn, false, true, EGuiState.FadeOut, EGuiState.Closed, "new:win:fadeOut" },
        // A show replaces the fade-out: the window stays open afterwards.
        { EGuiState.FadeOut, true, false, EGuiState.Opened, EGuiState.Opened, "new:win:" },
        { EGuiState.FadeOut, true, true, EGuiState.FadeIn, EGuiState.Opened, "new:win:fadeIn" },
        { EGuiState.FadeOut, false, false, EGuiState.FadeOut, EGuiState.Closed, "old:win:fadeOut" },
        { EGuiState.FadeOut, false, true, EGuiState.FadeOut, EGuiState.Closed, "old:win:fadeOut" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void ShowAndHide_InEveryState(EGuiState from, bool show, bool fade, EGuiState now, EGuiState settled, string calls)
    {
        LuaFunction old = _rig.Recorder("old");
        LuaFunction callback = _rig.Recorder("new");
        GuiObject win = Arrange(from, old);

        if (show)
        {
            win.Show(fade, callback);
        }
        else
        {
            win.Hide(fade, callback);
        }

        Assert.Equal(now, win.State);
        bool fading = now is EGuiState.FadeIn or EGuiState.FadeOut;
        Assert.Equal(!fading, win.handleInput);
        Assert.Equal(fading, _scene.FadeInOrOutGuiObjects.Contains("win"));
        Assert.Equal(!fading, _rig.Gui.FadeInOrOutGuiObjectListIsEmpty());

        _rig.Frames(45);

        Assert.Equal(settled, win.State);
        Assert.Equal(calls, _rig.Calls());
        Assert.Equal(settled == EGuiState.Opened, win.Visible);
        Assert.Equal(settled == EGuiState.Opened, win.Node.ActiveSelf);
        Assert.True(win.handleInput);
        Assert.True(_rig.Gui.FadeInOrOutGuiObjectListIsEmpty());
        // The callback of a fade under way was either called or dropped: disposed in both cases.
        Assert.Equal(from is EGuiState.Closed or EGuiState.Opened, old.IsAlive);
        // A callback that ran is disposed; one the call ignored stays the caller's.
        bool ignored = !calls.StartsWith("new", StringComparison.Ordinal);
        Assert.Equal(ignored, callback.IsAlive);
        if (ignored)
        {
            callback.Dispose();
        }
        Assert.False(_rig.Logged("状态错误"));
    }

    [Fact]
    public void AnUninitialisedWindow_RefusesShowAndHide_WithTheStateInTheMessage()
    {
        AssetObj asset = AssetManager.Get().CreateObject(GuiRig.Plain, typeof(Node), false, false);
        GuiObject window = asset.sceneObject!.GetComponent<GuiObject>()!;
        LuaFunction callback = _rig.Recorder("new");

        window.Show(false, callback);
        window.Hide(false, callback);

        Assert.Equal(EGuiState.Invalid, window.State);
        Assert.True(_rig.Logged("打开UI:, 状态错误:Invalid"));
        Assert.True(_rig.Logged("关闭UI:, 状态错误:Invalid"));
        Assert.Equal("", _rig.Calls());
        AssetManager.Get().DestroyObject(asset);
    }

    [Fact]
    public void AFadeThatCannotStart_OpensAndClosesAtOnce_WithTheMessages()
    {
        GuiObject plain = _scene.LoadGuiObject("plain", GuiRig.Plain)!;

        plain.Show(true, _rig.Recorder("open"));
        Assert.Equal(EGuiState.Opened, plain.State);
        plain.Hide(true, _rig.Recorder("close"));

        Assert.Equal(EGuiState.Closed, plain.State);
        Assert.Equal("open:plain:,close:plain:", _rig.Calls());
        Assert.True(_rig.Logged("打开UI:plain，播放淡入动画失败"));
        Assert.True(_rig.Logged("关闭UI:plain，播放淡出动画失败"));
    }

    [Fact]
    public void DuringAFadeIn_TheMaskCoversTheWindow_AndTheAlphaRuns()
    {
        GuiObject win = _scene.LoadGuiObject("win", GuiRig.Win)!;
        CanvasGroup group = win.Node.GetComponent<CanvasGroup>()!;

        win.Show(true, null);
        _rig.Frames(15);

        Node mask = win.Node.Find(GuiObject.InputMaskName)!;
        Assert.True(mask.ActiveSelf);
        Assert.Equal(win.Node.ChildCount - 1, mask.SiblingIndex);
        RectTransform rt = mask.GetComponent<RectTransform>()!;
        Assert.Equal(System.Numerics.Vector2.Zero, rt.AnchorMin);
        Assert.Equal(System.Numerics.Vector2.One, rt.AnchorMax);
        Assert.Equal(0f, mask.GetComponent<Image>()!.Color.A);
        Assert.InRange(group.Alpha, 0.3f, 0.8f);

        _rig.Frames(30);

        Assert.False(mask.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }
}
