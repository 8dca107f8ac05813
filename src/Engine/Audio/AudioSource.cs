using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on its node: <see cref="Play"/> starts the clip (looping or not) as the source's own voice,
/// <see cref="PlayOneShot"/> layers further sounds over it, so one source can sound many times at once.
/// Disabling the source or deactivating its node silences it. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots sounding at once per source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    private readonly AudioVoice[] _oneShots = new AudioVoice[MaxOneShots];
    private readonly float[] _oneShotScales = new float[MaxOneShots];
    private readonly IAudioBackend?[] _oneShotBackends = new IAudioBackend?[MaxOneShots];
    private int _nextOneShot;
    private AudioVoice _voice;
    private IAudioBackend? _voiceBackend;
    private bool _loop;
    private float _volume = 1f;

    /// <summary>What <see cref="Play"/> plays; a change takes effect at the next <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voiceBackend?.SetLoop(_voice, value);
        }
    }

    /// <summary>Linear gain 0 to 1 of everything the source plays (one-shots are scaled by it too).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voiceBackend?.SetVolume(_voice, _volume);
            for (int i = 0; i < MaxOneShots; i++)
            {
                _oneShotBackends[i]?.SetVolume(_oneShots[i], _volume * _oneShotScales[i]);
            }
        }
    }

    /// <summary>The source's own voice, or any one-shot, is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voiceBackend != null && _voiceBackend.IsPlaying(_voice))
            {
                return true;
            }

            for (int i = 0; i < MaxOneShots; i++)
            {
                if (_oneShotBackends[i] is { } backend && backend.IsPlaying(_oneShots[i]))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Seconds into the clip of the source's own voice; 0 when it does not play.</summary>
    public double Time => _voiceBackend?.GetTime(_voice) ?? 0;

    /// <summary>Starts <see cref="Clip"/> from its beginning, ending the source's previous voice. Needs an active node.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is not { IsAlive: true } clip || !CanPlay())
        {
            return;
        }

        var backend = AudioSystem.Backend;
        _voice = backend.Play(clip, _volume, _loop);
        _voiceBackend = _voice.IsNone ? null : backend;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at its volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not { IsAlive: true } || !CanPlay())
        {
            return;
        }

        int index = FreeOneShot();
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        var backend = AudioSystem.Backend;
        var voice = backend.Play(clip, _volume * scale, loop: false);
        _oneShots[index] = voice;
        _oneShotScales[index] = scale;
        _oneShotBackends[index] = voice.IsNone ? null : backend;
    }

    /// <summary>Silences the source's own voice and its one-shots.</summary>
    public void Stop()
    {
        StopVoice();
        for (int i = 0; i < MaxOneShots; i++)
        {
            StopOneShot(i);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (AudioSource)source;
        Clip = s.Clip;
        PlayOnAwake = s.PlayOnAwake;
        _loop = s._loop;
        _volume = s._volume;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        EngineLog.Warning("audio source on '" + Name + "' cannot play: it is disabled or its node is inactive");
        return false;
    }

    private void StopVoice()
    {
        _voiceBackend?.Stop(_voice);
        _voiceBackend = null;
        _voice = AudioVoice.None;
    }

    private void StopOneShot(int i)
    {
        _oneShotBackends[i]?.Stop(_oneShots[i]);
        _oneShotBackends[i] = null;
        _oneShots[i] = AudioVoice.None;
    }

    /// <summary>A slot whose one-shot has ended, else the oldest one, silenced.</summary>
    private int FreeOneShot()
    {
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShotBackends[i] is not { } backend || !backend.IsPlaying(_oneShots[i]))
            {
                _oneShotBackends[i] = null;
                return i;
            }
        }

        int oldest = _nextOneShot;
        _nextOneShot = (_nextOneShot + 1) % MaxOneShots;
        StopOneShot(oldest);
        return oldest;
    }
}
