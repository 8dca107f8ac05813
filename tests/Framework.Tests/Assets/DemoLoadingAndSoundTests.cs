using ContentBuild;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>
/// The demo's boot loading job, run from the demo's own scripts and built content: weighted
/// progress with the task's description in the window, and a failed asset stopping the job with the error
/// shown and a Retry button that runs it again; the sound switches of the settings, kept as device preferences.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DemoLoadingAndSoundTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private readonly LuaState _lua;

    public DemoLoadingAndSoundTests()
    {
        new ContentBuilder(new BuildOptions { Source = Path.Combine(GuiRig.RepoRoot(), "demo", "Media"), Out = _rig.Stream }).Build();
        _rig.StartWorld();
        Logger.RegisterModule("demo", true, ELogColor.White);
        _lua = LuaManager.Get().luaState!;
        _lua.DoString("""
            Game = {}
            local Windows = require "Main/Scripts/Windows"
            cs.TR.CurLanguage = cs.TR.EType.EN
            Windows.Texts(false)
            Loading = require "Main/Scripts/Loading"
            done = 0
            function status() return Loading.win:GetControl(1):ToLabel().text end
            function retry() return Loading.win:GetControl(6):ToButton() end
            """);
    }

    public void Dispose()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        GuiManager.Destroy();
        _rig.Dispose();
    }

    private T Lua<T>(string expression) => _lua.DoString<T>("return " + expression)!;

    private void FramesUntil(string condition, int limit = 200)
    {
        for (int i = 0; i < limit && !Lua<bool>(condition); i++)
        {
            _lua.DoString("Loading.Tick()");
            _rig.RunFrame();
        }
        Assert.True(Lua<bool>(condition), "never: " + condition);
    }

    [Fact]
    public void The_job_reports_weighted_progress_and_what_it_loads_then_finishes()
    {
        _lua.DoString("Loading.Start(function() done = done + 1 end)");
        Assert.Equal(5, Lua<long>("Loading.context:GetTaskCount()"));
        Assert.False(Lua<GuiButton>("retry()").Node.ActiveSelf);

        Assert.Equal("Reading texts", Lua<string>("Loading.context:GetCurrentLoading():GetDesc()"));
        // One asset a frame: the texts' only file loads, and the tables start in the same frame.
        _lua.DoString("Loading.Tick()");
        Assert.Equal("Reading tables", Lua<string>("status()"));
        Assert.Equal(1, Lua<long>("Loading.context:GetCompleteCount()"));
        FramesUntil("Loading.context:GetCompleteCount() == 2");
        // Texts and tables (weights 1 and 1) of the nine: two ninths.
        Assert.Equal(2f / 9f, Lua<float>("Loading.context:GetProgress()"), 3);
        _lua.DoString("Loading.Tick()");
        Assert.Equal("Loading atlases", Lua<string>("status()"));

        FramesUntil("done == 1");
        Assert.Equal(1f, Lua<float>("Loading.win:GetControl(2):ToSlider().progress"));
        Assert.Equal("Loaded", Lua<string>("status()"));
        Assert.Equal("5 / 5", Lua<string>("Loading.win:GetControl(4):ToLabel().text"));
    }

    [Fact]
    public void A_missing_asset_stops_the_job_shows_the_error_and_Retry_runs_it_again()
    {
        _lua.DoString("""
            table.insert(Loading.jobs, 3, { desc = "loading_atlases", size = 1, assets = { { "Main/Missing/gone.png", cs.AssetType.Sprite } } })
            Loading.Start(function() done = done + 1 end)
            """);

        FramesUntil("Loading.context.loadState == cs.LoadingContext.EState.Stopped");
        _lua.DoString("Loading.Tick()");
        Assert.Equal("Loading failed: Main/Missing/gone.png", Lua<string>("status()"));
        Assert.True(Lua<GuiButton>("retry()").Node.ActiveSelf);
        Assert.Equal(0, Lua<long>("done"));

        // The content is there again (a hot update, a reconnect): the player presses Retry.
        _lua.DoString("table.remove(Loading.jobs, 3)");
        GuiButton retry = Lua<GuiButton>("retry()");
        retry.NativeButton!.OnClick.Invoke();

        Assert.False(Lua<GuiButton>("retry()").Node.ActiveSelf);
        Assert.Equal(5, Lua<long>("Loading.context:GetTaskCount()"));
        FramesUntil("done == 1");
        Assert.True(Lua<bool>("Loading.context:IsDone()"));
    }

    [Fact]
    public void The_sound_switches_silence_music_and_sounds_and_are_remembered_as_preferences()
    {
        _lua.DoString("""
            Windows = require "Main/Scripts/Windows"
            Sound = require "Main/Scripts/Sound"
            Sound.Init()
            Sound.Music("menu")
            Sound.OpenSettings(Windows)
            win = Windows.Find("SoundWindow")
            function label(id) return win:GetControl(id):ToLabel().text end
            """);
        AudioManager audio = AudioManager.Get();
        Assert.Equal("Main/Audio/Music/Menu.prefab", audio.m_currBGM!.asset!.path);
        Assert.Equal(("Music: on", "Sounds: on"), (Lua<string>("label(101)"), Lua<string>("label(102)")));

        Press(1);
        Press(2);
        Assert.False(audio.BGMEnabled);
        Assert.False(audio.ClickAduioEnabled);
        Assert.Equal(("Music: off", "Sounds: off"), (Lua<string>("label(101)"), Lua<string>("label(102)")));
        Assert.Equal((1, 1), (Utility.GetIntData("demo_music_off"), Utility.GetIntData("demo_sounds_off")));
        Assert.Equal(0, Lua<long>("Sound.Effect('hit')"));
        _rig.RunFrame();
        _rig.RunFrame();
        Assert.Null(audio.m_currBGM);

        // The next start reads the switches back.
        audio.BGMEnabled = true;
        _lua.DoString("Sound.Init()");
        Assert.False(audio.BGMEnabled);

        Press(1);
        Assert.True(audio.BGMEnabled);
        Assert.Equal(AudioManager.EAudioState.FadeIn, audio.m_currBGM!.state);
        Assert.Equal(0, Utility.GetIntData("demo_music_off"));
    }

    private void Press(int control) => Lua<GuiButton>("win:GetControl(" + control + "):ToButton()").NativeButton!.OnClick.Invoke();
}
