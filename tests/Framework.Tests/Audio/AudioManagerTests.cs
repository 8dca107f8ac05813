using Engine.Audio;
using Engine.Scene;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The audio manager on the silent backend: fades, hand-over, effect ids, switches and bad content.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private AudioManager Audio => _rig.Audio;

    // Frames are kept under the engine's longest frame step, so the manager sees every second of them.
    private void Second() => _rig.Frames(4, 0.25);

    [Fact]
    public void Start_up_creates_the_Audios_root_and_shut_down_destroys_it_with_the_sounds_under_it()
    {
        Node root = Audio.m_objRoot!;
        Assert.Equal(AudioManager.RootName, root.Name);
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Node music = Audio.m_currBGM!.audio!.Node;
        Assert.Same(root, music.Parent);

        _rig.World.DestroyWorld();

        Assert.False(root.IsAlive);
        Assert.False(music.IsAlive);
        Assert.Equal(0, _rig.Backend.PlayingCount);
    }

    [Fact]
    public void Music_fades_in_from_silence_at_a_quarter_per_second_then_plays()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 0.5f);
        AudioManager.AudioObj music = Audio.m_currBGM!;
        Assert.Equal(AudioManager.EAudioState.FadeIn, music.state);
        Assert.Equal(0f, music.audio!.Volume);
        Assert.True(music.audio.IsPlaying);
        Assert.True(music.audio.Loop);

        Second();
        Assert.Equal(0.25f, music.audio.Volume, 4);
        Assert.Equal(AudioManager.EAudioState.FadeIn, music.state);
        Second();
        Assert.Equal(0.5f, music.audio.Volume, 4);
        Assert.Equal(AudioManager.EAudioState.Playing, music.state);
        Second();
        Assert.Equal(0.5f, music.audio.Volume, 4);
    }

    [Fact]
    public void The_same_path_while_fading_in_or_playing_does_nothing()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        AudioManager.AudioObj fading = Audio.m_currBGM!;
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Assert.Same(fading, Audio.m_currBGM);
        Assert.Null(Audio.m_newBGM);

        _rig.Frames(20, 0.25);
        Assert.Equal(AudioManager.EAudioState.Playing, fading.state);
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Assert.Same(fading, Audio.m_currBGM);
        Assert.Equal(AudioManager.EAudioState.Playing, fading.state);
    }

    [Fact]
    public void The_same_path_while_fading_out_starts_that_track_again_as_a_new_instance()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Node first = Audio.m_currBGM!.audio!.Node;
        Audio.StopBGM();
        Assert.Equal(AudioManager.EAudioState.FadeOut, Audio.m_currBGM!.state);

        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Node second = Audio.m_newBGM!.audio!.Node;
        Assert.NotSame(first, second);

        _rig.Frame();
        _rig.Frame();
        Assert.False(first.IsAlive);
        Assert.Same(second, Audio.m_currBGM!.audio!.Node);
        Assert.Equal(AudioManager.EAudioState.FadeIn, Audio.m_currBGM.state);
    }

    [Fact]
    public void Switching_tracks_silences_the_old_at_the_next_tick_releases_it_at_the_one_after_then_fades_the_new_in()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 0.5f);
        _rig.Frames(12, 0.25);
        AudioManager.AudioObj old = Audio.m_currBGM!;
        AudioSource oldSource = old.audio!;
        Assert.Equal(AudioManager.EAudioState.Playing, old.state);

        Audio.PlayBGM(AudioRig.MusicB, true, 1);
        Assert.Equal(AudioManager.EAudioState.FadeOut, old.state);
        AudioManager.AudioObj waiting = Audio.m_newBGM!;
        Assert.Equal(AudioManager.EAudioState.Invalid, waiting.state);
        Assert.False(waiting.audio!.IsPlaying);

        // Tick 1: already at its target volume, the old track stops at once.
        _rig.Frame(0.1);
        Assert.Equal(AudioManager.EAudioState.Stopped, old.state);
        Assert.False(oldSource.IsPlaying);
        Assert.Same(waiting, Audio.m_newBGM);

        // Tick 2: released; the waiting track becomes current at volume 0.
        _rig.Frame(0.1);
        Assert.False(oldSource.Node.IsAlive);
        Assert.Same(waiting, Audio.m_currBGM);
        Assert.Null(Audio.m_newBGM);
        Assert.Equal(AudioManager.EAudioState.FadeIn, waiting.state);
        Assert.Equal(0f, waiting.audio.Volume);
        Assert.True(waiting.audio.IsPlaying);

        float[] expected = [0.25f, 0.5f, 0.75f, 1f];
        foreach (float volume in expected)
        {
            Second();
            Assert.Equal(volume, waiting.audio.Volume, 4);
        }
        Assert.Equal(AudioManager.EAudioState.Playing, waiting.state);
    }

    [Fact]
    public void Two_PlayBGM_while_fading_out_discard_the_first_waiting_track_and_play_only_the_second()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        _rig.Frames(20, 0.25);
        Audio.PlayBGM(AudioRig.MusicB, true, 1);
        Node discarded = Audio.m_newBGM!.audio!.Node;
        Audio.PlayBGM(AudioRig.MusicA, false, 0.5f);
        Node kept = Audio.m_newBGM!.audio!.Node;

        Assert.False(discarded.IsAlive);
        _rig.Frame();
        _rig.Frame();
        Assert.Same(kept, Audio.m_currBGM!.audio!.Node);
        Assert.Equal(1, _rig.Backend.PlayingCount);
        Assert.Equal(0.5f, Audio.m_currBGM.targetVolume);
        Assert.False(Audio.m_currBGM.audio.Loop);
    }

    [Fact]
    public void A_music_track_that_does_not_loop_stays_current_after_it_ends_until_stopped()
    {
        Audio.PlayBGM(AudioRig.MusicA, false, 1);
        _rig.Frames(52, 0.25);
        Assert.Equal(AudioManager.EAudioState.Playing, Audio.m_currBGM!.state);
        Assert.False(Audio.m_currBGM.audio!.IsPlaying);

        Audio.StopBGM();
        _rig.Frame();
        _rig.Frame();
        Assert.Null(Audio.m_currBGM);
    }

    [Fact]
    public void A_music_instance_destroyed_by_someone_else_is_released_and_the_waiting_track_starts()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        Engine.Scene.EngineObject.Destroy(Audio.m_currBGM!.audio!.Node);
        Audio.PlayBGM(AudioRig.MusicB, true, 1);

        _rig.Frame();
        _rig.Frame();

        Assert.Equal(AudioRig.MusicB, Audio.m_currBGM!.asset!.path);
        Assert.Equal(AudioManager.EAudioState.FadeIn, Audio.m_currBGM.state);
    }

    [Fact]
    public void Effect_ids_are_the_smallest_free_ones_and_a_finished_effect_gives_its_id_back()
    {
        Assert.Equal(1, Audio.PlayAudio(AudioRig.Click, false, 1));
        Assert.Equal(2, Audio.PlayAudio(AudioRig.Hit, false, 1));
        Assert.Equal(3, Audio.PlayAudio(AudioRig.Click, true, 1));

        // The 0.25 s click has ended, the 0.5 s hit has not; the looping click never does.
        _rig.Frame(0.3);
        Assert.Equal([2, 3], Audio.m_dictPlayingAudios.Keys.Order());
        Assert.Equal(1, Audio.PlayAudio(AudioRig.Click, false, 1));

        Audio.StopAudio(3);
        Audio.StopAudio(3);
        Audio.StopAudio(42);
        Assert.Equal(3, Audio.PlayAudio(AudioRig.Hit, false, 1));
        _rig.Frames(2, 0.5);
        Assert.Empty(Audio.m_dictPlayingAudios);
        Assert.Equal(0, _rig.Backend.PlayingCount);
    }

    [Fact]
    public void Effects_come_back_out_of_their_path_pool_and_play_again()
    {
        Audio.PlayAudio(AudioRig.Click, false, 0.7f);
        Node first = Audio.m_dictPlayingAudios[1].audio!.Node;
        _rig.Frame(0.3);
        Assert.False(first.ActiveSelf);
        Assert.Equal(AssetManager.DefaultPoolName, first.Parent!.Name);

        Audio.PlayAudio(AudioRig.Click, false, 0.4f);
        AudioSource again = Audio.m_dictPlayingAudios[1].audio!;
        Assert.Same(first, again.Node);
        Assert.Same(Audio.m_objRoot, again.Node.Parent);
        Assert.True(again.IsPlaying);
        Assert.Equal(0.4f, again.Volume);
    }

    [Theory]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, 0, 0)]
    public void The_switches_gate_music_and_effects(bool music, bool effects, int expectMusic, int expectEffects)
    {
        Audio.BGMEnabled = music;
        Audio.ClickAduioEnabled = effects;

        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        int id = Audio.PlayAudio(AudioRig.Click, false, 1);

        Assert.Equal(expectMusic, Audio.m_currBGM == null ? 0 : 1);
        Assert.Equal(expectEffects, id);
        Assert.Equal(expectMusic + expectEffects, _rig.Backend.PlayingCount);
    }

    [Fact]
    public void Switching_music_off_silences_the_track_at_the_next_tick_and_blocks_PlayBGM_until_it_is_on_again()
    {
        Audio.PlayBGM(AudioRig.MusicA, true, 1);
        _rig.Frames(20, 0.25);
        AudioSource source = Audio.m_currBGM!.audio!;

        Audio.BGMEnabled = false;
        Assert.True(source.IsPlaying);
        _rig.Frame();
        Assert.False(source.IsPlaying);
        Audio.PlayBGM(AudioRig.MusicB, true, 1);
        Assert.Null(Audio.m_newBGM);
        _rig.Frame();
        Assert.Null(Audio.m_currBGM);

        Audio.BGMEnabled = true;
        Audio.PlayBGM(AudioRig.MusicB, true, 1);
        Assert.Equal(AudioManager.EAudioState.FadeIn, Audio.m_currBGM!.state);
    }

    [Fact]
    public void Switching_effects_off_lets_the_playing_ones_end_on_their_own()
    {
        Audio.PlayAudio(AudioRig.Hit, false, 1);
        Audio.ClickAduioEnabled = false;
        Assert.True(Audio.m_dictPlayingAudios[1].audio!.IsPlaying);
        _rig.Frame(0.6);
        Assert.Empty(Audio.m_dictPlayingAudios);
    }

    [Theory]
    [InlineData(AudioRig.Missing, "声音Sfx/Missing.prefab加载失败")]
    [InlineData(AudioRig.NoSource, "没有音源组件")]
    [InlineData(AudioRig.NoClip, "没有可播放的声音")]
    [InlineData(AudioRig.Corrupt, "没有可播放的声音")]
    public void Bad_sound_content_plays_nothing_returns_0_and_is_reported_once(string path, string report)
    {
        Assert.Equal(0, Audio.PlayAudio(path, false, 1));
        Assert.Equal(0, Audio.PlayAudio(path, false, 1));
        Audio.PlayBGM(path, true, 1);
        _rig.Frame();

        Assert.Null(Audio.m_currBGM);
        Assert.Empty(Audio.m_dictPlayingAudios);
        Assert.Equal(0, _rig.Backend.PlayingCount);
        Assert.Equal(1, _rig.ErrorsAbout(report));
        // The good sounds still play.
        Assert.Equal(1, Audio.PlayAudio(AudioRig.Click, false, 1));
    }

    [Fact]
    public void A_corrupt_clip_is_reported_by_the_import_once()
    {
        Audio.PlayAudio(AudioRig.Corrupt, false, 1);
        Audio.ClearPool();
        Audio.PlayAudio(AudioRig.Corrupt, false, 1);

        Assert.Equal(1, _rig.ErrorsAbout("cannot import 'Sfx/corrupt.wav'"));
    }

    [Fact]
    public void Scripts_see_the_manager_and_bad_paths_give_0_without_an_error()
    {
        LuaState lua = LuaManager.Get().luaState!;
        lua.DoString("""
            local audio = cs.AudioManager.Get()
            ids = { audio:PlayAudio("Sfx/Click.prefab", false, 1), audio:PlayAudio("Sfx/Missing.prefab", false, 1) }
            audio:PlayBGM("Music/A.prefab", true, 0.8)
            audio.ClickAduioEnabled = false
            blocked = audio:PlayAudio("Sfx/Click.prefab", false, 1)
            audio.BGMEnabled = false
            state = cs.AudioManager.EAudioState.FadeOut
            """);

        Assert.Equal(1, lua.DoString<long>("return ids[1]"));
        Assert.Equal(0, lua.DoString<long>("return ids[2]"));
        Assert.Equal(0, lua.DoString<long>("return blocked"));
        Assert.Equal((long)AudioManager.EAudioState.FadeOut, lua.DoString<long>("return state"));
        Assert.Equal(AudioManager.EAudioState.FadeOut, Audio.m_currBGM!.state);
    }

    [Fact]
    public void Records_come_from_the_record_pool_and_ClearPool_destroys_the_idle_ones()
    {
        for (int i = 0; i < 3; i++)
        {
            Audio.PlayAudio(AudioRig.Click, false, 1);
        }
        Assert.Equal(3, Audio.m_objPool.CountAll);
        _rig.Frame(0.3);
        Assert.Equal(3, Audio.m_objPool.CountInactive);
        Audio.PlayAudio(AudioRig.Click, false, 1);
        Assert.Equal(3, Audio.m_objPool.CountAll);

        Audio.ClearPool();
        Assert.Equal(1, Audio.m_objPool.CountAll);
    }

    [Fact]
    public void Click_sounds_in_the_steady_state_allocate_nothing()
    {
        void Cycle()
        {
            for (int i = 0; i < 4; i++)
            {
                Audio.PlayAudio(AudioRig.Click, false, 1);
            }
            _rig.Frame(0.3);
        }

        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Cycle();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
