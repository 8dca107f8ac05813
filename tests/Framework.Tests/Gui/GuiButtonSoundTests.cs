using Engine.Audio;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Buttons play their click sound through the audio manager, after their click handler and only with one.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuiButtonSoundTests : IDisposable
{
    private readonly GuiRig _rig = new();
    private readonly GuiScene _scene;

    public GuiButtonSoundTests() => _scene = _rig.Gui.CreateGuiScene("main");

    public void Dispose() => _rig.Dispose();

    private GuiButton OpenButton(string template = GuiRig.Win)
    {
        GuiObject win = _scene.LoadGuiObject("win", template)!;
        win.Show(false, null);
        win.MoveToFront();
        _rig.Frame();
        return win.GetControl(1)!.ToButton()!;
    }

    private void Script(string body, object target) =>
        _rig.Lua.DoString<LuaFunction>("return function(t) " + body + " end")!.Call(target);

    private static int Sounding => AudioManager.Get().m_dictPlayingAudios.Count;

    [Theory]
    [InlineData(true, false, true, true, 1)]
    [InlineData(true, false, false, true, 0)]
    [InlineData(true, false, true, false, 0)]
    [InlineData(false, true, true, true, 0)]
    [InlineData(true, true, true, true, 1)]
    public void A_click_plays_the_buttons_sound_only_after_an_ordinary_handler_with_both_switches_on(
        bool onClick, bool onGuide, bool buttonSwitch, bool managerSwitch, int sounds)
    {
        GuiButton button = OpenButton();
        if (onClick)
        {
            Script("t.OnClick = function(b) calls[#calls + 1] = 'click' end", button);
        }
        if (onGuide)
        {
            Script("t.OnGuideClick = function(b) calls[#calls + 1] = 'guide' end", button);
        }
        button.ClickAduioEnabled = buttonSwitch;
        AudioManager.Get().ClickAduioEnabled = managerSwitch;

        _rig.Tap(_rig.ScreenCentre(button.Node));

        Assert.Equal(string.Join(",", new[] { onClick ? "click" : null, onGuide ? "guide" : null }.Where(c => c != null)), _rig.Calls());
        Assert.Equal(sounds, Sounding);
        if (sounds > 0)
        {
            AudioManager.AudioObj record = AudioManager.Get().m_dictPlayingAudios[1];
            Assert.Equal(GuiButton.DefaultClickAudioPath, record.asset!.path);
            Assert.Equal(1f, record.audio!.Volume);
            Assert.False(record.audio.Loop);
        }
    }

    [Fact]
    public void A_button_plays_the_sound_a_script_chose()
    {
        GuiButton button = OpenButton();
        Script("t.OnClick = function(b) end; t:SetOnCliclAudioSource('Missing/Sound.prefab')", button);

        _rig.Tap(_rig.ScreenCentre(button.Node));

        Assert.Equal(0, Sounding);
        Assert.True(_rig.Logged("声音Missing/Sound.prefab加载失败"));
    }

    [Fact]
    public void An_audio_source_left_on_a_buttons_node_is_removed_when_the_button_starts()
    {
        GuiButton button = OpenButton(GuiRig.Sounding);
        _rig.Frame();

        Assert.Null(button.Node.GetComponent<AudioSource>());
    }
}
