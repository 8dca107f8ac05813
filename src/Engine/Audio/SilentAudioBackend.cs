using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps time: a voice plays for its clip's length on the clock it was given (the engine's real
/// time unless a test passes its own), so "is playing" ends when the sound would have. What was set (volume,
/// looping) reads back. For headless runs and machines without an audio device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int MaxVoices = 64;

    private static readonly Func<SilentAudioBackend, int, bool> s_notLooping = static (b, slot) => !b._voices[slot].Loop;

    private readonly Func<double> _clock;
    private readonly VoiceSlots _slots = new(MaxVoices);
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private bool _reportedFull;

    public SilentAudioBackend(Func<double>? clock = null) => _clock = clock ?? (static () => Time.RealTime);

    public string Description => "silent";

    public int PlayingCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < MaxVoices; i++)
            {
                if (_slots.IsUsed(i) && IsPlayingAt(i))
                {
                    count++;
                }
            }
            return count;
        }
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsAlive)
        {
            return AudioVoice.None;
        }

        if (!_slots.TryTake(out var voice))
        {
            FreeEnded();
            if (!_slots.TryTake(out voice))
            {
                int oldest = _slots.Oldest(s_notLooping, this);
                if (oldest < 0)
                {
                    ReportFull();
                    return AudioVoice.None;
                }

                voice = _slots.Retake(oldest);
            }
        }

        _voices[voice.Slot] = new Voice { Clip = clip, Start = _clock(), Volume = Math.Clamp(volume, 0f, 1f), Loop = loop };
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        int slot = _slots.Find(voice);
        if (slot >= 0)
        {
            FreeSlot(slot);
        }
    }

    public bool IsPlaying(AudioVoice voice)
    {
        int slot = _slots.Find(voice);
        return slot >= 0 && IsPlayingAt(slot);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        int slot = _slots.Find(voice);
        if (slot >= 0)
        {
            _voices[slot].Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>The volume last set on a voice; 0 for a voice that has ended.</summary>
    public float GetVolume(AudioVoice voice)
    {
        int slot = _slots.Find(voice);
        return slot >= 0 && IsPlayingAt(slot) ? _voices[slot].Volume : 0f;
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        int slot = _slots.Find(voice);
        if (slot < 0 || !IsPlayingAt(slot))
        {
            return;
        }

        ref var v = ref _voices[slot];
        if (v.Loop && !loop)
        {
            // Carry on from where the loop is now and end at the clip's end, as a device would.
            double length = v.Clip!.Length;
            double into = _clock() - v.Start;
            v.Start = _clock() - (length > 0 ? into % length : 0);
        }
        v.Loop = loop;
    }

    public double GetTime(AudioVoice voice)
    {
        int slot = _slots.Find(voice);
        if (slot < 0 || !IsPlayingAt(slot))
        {
            return 0;
        }

        ref var v = ref _voices[slot];
        double length = v.Clip!.Length;
        double into = Math.Max(0, _clock() - v.Start);
        return v.Loop && length > 0 ? into % length : into;
    }

    public void Update() => FreeEnded();

    public void Release(AudioClip clip)
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            if (_slots.IsUsed(i) && ReferenceEquals(_voices[i].Clip, clip))
            {
                FreeSlot(i);
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            FreeSlot(i);
        }
    }

    private bool IsPlayingAt(int slot)
    {
        ref var v = ref _voices[slot];
        return v.Clip != null && v.Clip.IsAlive && (v.Loop || _clock() - v.Start < v.Clip.Length);
    }

    private void FreeEnded()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            if (_slots.IsUsed(i) && !IsPlayingAt(i))
            {
                FreeSlot(i);
            }
        }
    }

    private void FreeSlot(int slot)
    {
        _voices[slot] = default;
        _slots.Free(slot);
        _reportedFull = false;
    }

    private void ReportFull()
    {
        if (!_reportedFull)
        {
            _reportedFull = true;
            EngineLog.Warning($"audio: all {MaxVoices} voices loop; a new sound was not played");
        }
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public double Start;
        public float Volume;
        public bool Loop;
    }
}
