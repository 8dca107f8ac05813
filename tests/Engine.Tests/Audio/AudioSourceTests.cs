using Engine.Audio;
using Engine.Content;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Audio;

/// <summary>Audio sources on the silent backend, on a clock the test moves.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private double _now;
    private readonly SilentAudioBackend _backend;
    private readonly IAudioBackend? _before;
    private readonly HeadlessHost _host = new();
    private readonly AudioClip _short = new(WavFile.Tone(440, 0.5), "wav");
    private readonly AudioClip _long = new(WavFile.Tone(440, 2), "wav");

    public AudioSourceTests()
    {
        _backend = new SilentAudioBackend(() => _now);
        _before = AudioSystem.Use(_backend);
    }

    public void Dispose()
    {
        AudioSystem.Use(_before);
        _backend.Dispose();
    }

    private AudioSource Source(AudioClip? clip = null, bool active = true)
    {
        var node = new Node("Sound");
        node.SetActive(active);
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip ?? _short;
        return source;
    }

    [Fact]
    public void Playing_ends_when_the_clips_length_has_passed_on_the_backends_clock()
    {
        AudioSource source = Source();
        source.Play();
        Assert.True(source.IsPlaying);

        _now = 0.49;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.49, source.Time, 6);
        _now = 0.5;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_time_wraps()
    {
        AudioSource source = Source();
        source.Loop = true;
        source.Play();
        _now = 1.2;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2, source.Time, 6);

        // Looping switched off mid-way: it ends at the end of the current pass.
        source.Loop = false;
        _now = 1.45;
        Assert.True(source.IsPlaying);
        _now = 1.5;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_the_clip_and_Stop_silences_one_shots_too()
    {
        AudioSource source = Source(_long);
        source.Play();
        _now = 1.5;
        source.Play();
        _now = 3;
        Assert.True(source.IsPlaying);

        source.PlayOneShot(_short);
        source.PlayOneShot(_long, 0.5f);
        Assert.Equal(3, _backend.PlayingCount);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _backend.PlayingCount);
    }

    [Fact]
    public void One_source_sounds_many_times_at_once_and_the_oldest_one_shot_gives_way()
    {
        AudioSource source = Source();
        for (int i = 0; i < AudioSource.MaxOneShots + 2; i++)
        {
            source.PlayOneShot(_short);
            _now += 0.01;
        }

        Assert.Equal(AudioSource.MaxOneShots, _backend.PlayingCount);
        Assert.True(source.IsPlaying);
        _now += 0.5;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_voices_with_the_one_shot_scale()
    {
        AudioSource source = Source(_long);
        source.Volume = 2;
        Assert.Equal(1f, source.Volume);
        source.Play();
        source.PlayOneShot(_long, 0.5f);

        source.Volume = 0.5f;

        var volumes = new List<float>();
        for (int slot = 0; slot < SilentAudioBackend.MaxVoices; slot++)
        {
            for (int generation = 1; generation < 4; generation++)
            {
                float v = _backend.GetVolume(new AudioVoice(slot, generation));
                if (v > 0)
                {
                    volumes.Add(v);
                }
            }
        }
        Assert.Equal([0.25f, 0.5f], volumes.Order());
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_the_source_silences_it()
    {
        AudioSource a = Source(), b = Source(), c = Source();
        a.Play();
        b.Play();
        c.Play();

        a.Enabled = false;
        b.Node.SetActive(false);
        EngineObject.Destroy(c.Node);
        _host.RunFrame(0.01);

        Assert.Equal(0, _backend.PlayingCount);
    }

    [Fact]
    public void An_inactive_source_or_a_missing_or_dead_clip_plays_nothing()
    {
        AudioSource inactive = Source(active: false);
        inactive.Play();
        inactive.PlayOneShot(_short);

        AudioSource none = Source();
        none.Clip = null;
        none.Play();
        none.PlayOneShot(null);

        Assert.Equal(0, _backend.PlayingCount);
        Assert.False(inactive.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_whenever_the_source_becomes_active()
    {
        var node = new Node("Music");
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = _long;
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);

        node.SetActive(true);
        Assert.True(source.IsPlaying);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(1, _backend.PlayingCount);
    }

    [Fact]
    public void A_template_carries_its_audio_source_and_an_instance_copies_it()
    {
        AudioTemplateComponents.Register();
        var source = Source(_long);
        source.Loop = true;
        source.Volume = 0.3f;
        source.PlayOnAwake = true;

        var copy = Node.Instantiate(source.Node).GetComponent<AudioSource>()!;

        Assert.Same(_long, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.3f, copy.Volume);
        Assert.True(copy.IsPlaying);
        Assert.NotNull(TemplateComponents.Find(nameof(AudioSource)));
    }

    [Fact]
    public void The_silent_backend_takes_the_oldest_voice_that_does_not_loop_when_all_are_busy()
    {
        var voices = new List<AudioVoice>();
        AudioVoice looping = _backend.Play(_long, 1, loop: true);
        for (int i = 1; i < SilentAudioBackend.MaxVoices; i++)
        {
            voices.Add(_backend.Play(_long, 1, loop: false));
        }

        AudioVoice extra = _backend.Play(_short, 1, loop: false);

        Assert.False(extra.IsNone);
        Assert.False(_backend.IsPlaying(voices[0]));
        Assert.True(_backend.IsPlaying(voices[1]));
        Assert.True(_backend.IsPlaying(looping));
        Assert.Equal(SilentAudioBackend.MaxVoices, _backend.PlayingCount);
        // A voice held past its end no longer reaches its slot.
        _backend.Stop(voices[0]);
        Assert.True(_backend.IsPlaying(extra));
    }

    [Fact]
    public void An_unloaded_clip_stops_its_voices()
    {
        AudioSource source = Source(_long);
        source.Play();

        _backend.Release(_long);

        Assert.False(source.IsPlaying);
    }
}
