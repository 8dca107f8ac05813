using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound on raylib's audio device (miniaudio). Short clips are decoded once and played through aliases of that
/// one buffer, so a click can sound many times at once without decoding again; clips of
/// <see cref="AudioClip.StreamFromSeconds"/> or more are streamed from a native copy of their file, one decoder
/// per voice. Needs no window. One device per process; main thread only.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int MaxVoices = 64;

    /// <summary>Frames buffered per stream: about 170 ms at 48 kHz, so a slow frame does not starve the music.</summary>
    private const int StreamBufferFrames = 8192;

    private static readonly Func<RaylibAudioBackend, int, bool> s_notLooping = static (b, slot) => !b._voices[slot].Loop;

    private static int s_open;

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceSlots _slots = new(MaxVoices);
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _reportedFull;
    private bool _disposed;

    private static readonly sbyte* s_wav = Utf8(".wav");
    private static readonly sbyte* s_ogg = Utf8(".ogg");

    private RaylibAudioBackend(string description) => Description = description;

    public string Description { get; }

    /// <summary>
    /// Opens the device, or returns null with the reason in <paramref name="problem"/> when there is none or it
    /// would not open; either way nothing else reaches the console.
    /// </summary>
    public static RaylibAudioBackend? TryOpen(out string problem)
    {
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            problem = "an audio device is open already in this process";
            return null;
        }

        if (!AudioDeviceProbe.TryFind(out var found))
        {
            problem = found;
            Volatile.Write(ref s_open, 0);
            return null;
        }

        AlsaMessages.Install();
        RaylibLog.Install();
        var held = new List<string>();
        RaylibLog.Hold(held);
        try
        {
            RaylibApi.InitAudioDevice();
        }
        finally
        {
            RaylibLog.Release();
        }

        if (!RaylibApi.IsAudioDeviceReady())
        {
            problem = "the audio device (" + found + ") did not open" + (held.Count > 0 ? ": " + held[^1] : AlsaMessages.First is { } alsa ? ": ALSA: " + alsa.Trim() : "");
            Volatile.Write(ref s_open, 0);
            return null;
        }

        foreach (var line in held)
        {
            EngineLog.Warning(line);
        }

        RaylibApi.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        problem = "";
        return new RaylibAudioBackend(found);
    }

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
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!clip.IsAlive)
        {
            return AudioVoice.None;
        }

        if (!_clips.TryGetValue(clip, out var data))
        {
            data = Load(clip);
            _clips[clip] = data;
        }

        if (data.Failed || !TakeSlot(out var voice))
        {
            return AudioVoice.None;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        ref var v = ref _voices[voice.Slot];
        v = new Voice { Clip = clip, Data = data, Loop = loop, StartedAt = _clock.Elapsed.TotalSeconds };
        if (clip.Streamed)
        {
            var music = RaylibApi.LoadMusicStreamFromMemory(FileType(clip), data.Memory, data.Length);
            if (!RaylibApi.IsMusicValid(music))
            {
                ReportUndecodable(data, clip);
                _slots.Free(voice.Slot);
                v = default;
                return AudioVoice.None;
            }

            music.Looping = loop;
            RaylibApi.SetMusicVolume(music, volume);
            RaylibApi.PlayMusicStream(music);
            v.Music = music;
            v.Streamed = true;
        }
        else
        {
            var alias = data.IdleAliases.Count > 0 ? data.IdleAliases.Pop() : RaylibApi.LoadSoundAlias(data.Sound);
            RaylibApi.SetSoundVolume(alias, volume);
            RaylibApi.PlaySound(alias);
            v.Alias = alias;
        }

        data.Voices++;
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
        if (slot < 0)
        {
            return;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        ref var v = ref _voices[slot];
        if (v.Streamed)
        {
            RaylibApi.SetMusicVolume(v.Music, volume);
        }
        else
        {
            RaylibApi.SetSoundVolume(v.Alias, volume);
        }
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        int slot = _slots.Find(voice);
        if (slot < 0)
        {
            return;
        }

        // The stream reads its looping flag from the copy passed to each update.
        _voices[slot].Loop = loop;
        _voices[slot].Music.Looping = loop;
    }

    public double GetTime(AudioVoice voice)
    {
        int slot = _slots.Find(voice);
        if (slot < 0 || !IsPlayingAt(slot))
        {
            return 0;
        }

        ref var v = ref _voices[slot];
        if (v.Streamed)
        {
            return RaylibApi.GetMusicTimePlayed(v.Music);
        }

        // raylib does not say how far a sound is; the clock since it (re)started is close enough.
        return Math.Min(_clock.Elapsed.TotalSeconds - v.StartedAt, v.Clip!.Length);
    }

    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        double now = _clock.Elapsed.TotalSeconds;
        for (int i = 0; i < MaxVoices; i++)
        {
            if (!_slots.IsUsed(i))
            {
                continue;
            }

            ref var v = ref _voices[i];
            if (v.Streamed)
            {
                RaylibApi.UpdateMusicStream(v.Music);
                if (!RaylibApi.IsMusicStreamPlaying(v.Music))
                {
                    FreeSlot(i);
                }
            }
            else if (!RaylibApi.IsSoundPlaying(v.Alias))
            {
                if (v.Loop)
                {
                    RaylibApi.PlaySound(v.Alias);
                    v.StartedAt = now;
                }
                else
                {
                    FreeSlot(i);
                }
            }
        }
    }

    public void Release(AudioClip clip)
    {
        if (_disposed || !_clips.Remove(clip, out var data))
        {
            return;
        }

        for (int i = 0; i < MaxVoices; i++)
        {
            if (_slots.IsUsed(i) && ReferenceEquals(_voices[i].Data, data))
            {
                FreeSlot(i);
            }
        }
        Unload(data);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        for (int i = 0; i < MaxVoices; i++)
        {
            if (_slots.IsUsed(i))
            {
                FreeSlot(i);
            }
        }
        foreach (var data in _clips.Values)
        {
            Unload(data);
        }

        _clips.Clear();
        _disposed = true;
        RaylibApi.CloseAudioDevice();
        Volatile.Write(ref s_open, 0);
    }

    private bool IsPlayingAt(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Streamed)
        {
            return RaylibApi.IsMusicStreamPlaying(v.Music);
        }

        // A looping sound between its end and the update that restarts it is still playing.
        return v.Loop || RaylibApi.IsSoundPlaying(v.Alias);
    }

    private bool TakeSlot(out AudioVoice voice)
    {
        if (_slots.TryTake(out voice))
        {
            return true;
        }

        Update();
        if (_slots.TryTake(out voice))
        {
            return true;
        }

        int oldest = _slots.Oldest(s_notLooping, this);
        if (oldest < 0)
        {
            if (!_reportedFull)
            {
                _reportedFull = true;
                EngineLog.Warning($"audio: all {MaxVoices} voices loop; a new sound was not played");
            }
            return false;
        }

        StopSound(oldest);
        voice = _slots.Retake(oldest);
        return true;
    }

    private void FreeSlot(int slot)
    {
        StopSound(slot);
        _slots.Free(slot);
        _reportedFull = false;
    }

    /// <summary>Ends the slot's sound and gives back what it used; the slot itself stays taken.</summary>
    private void StopSound(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Data == null)
        {
            return;
        }

        if (v.Streamed)
        {
            RaylibApi.StopMusicStream(v.Music);
            RaylibApi.UnloadMusicStream(v.Music);
        }
        else
        {
            RaylibApi.StopSound(v.Alias);
            if (v.Data.IdleAliases.Count < MaxVoices)
            {
                v.Data.IdleAliases.Push(v.Alias);
            }
            else
            {
                RaylibApi.UnloadSoundAlias(v.Alias);
            }
        }

        v.Data.Voices--;
        v = default;
    }

    private static ClipData Load(AudioClip clip)
    {
        var data = new ClipData();
        if (clip.Streamed)
        {
            // The decoder reads the file while it plays: it needs memory that neither moves nor goes away.
            data.Length = clip.Bytes.Length;
            data.Memory = (byte*)NativeMemory.Alloc((nuint)data.Length);
            clip.Bytes.CopyTo(new Span<byte>(data.Memory, data.Length));
            return data;
        }

        Wave wave;
        fixed (byte* bytes = clip.Bytes)
        {
            wave = RaylibApi.LoadWaveFromMemory(FileType(clip), bytes, clip.Bytes.Length);
        }

        if (!RaylibApi.IsWaveValid(wave))
        {
            ReportUndecodable(data, clip);
            return data;
        }

        data.Sound = RaylibApi.LoadSoundFromWave(wave);
        RaylibApi.UnloadWave(wave);
        if (!RaylibApi.IsSoundValid(data.Sound))
        {
            ReportUndecodable(data, clip);
        }
        return data;
    }

    private static void Unload(ClipData data)
    {
        while (data.IdleAliases.Count > 0)
        {
            RaylibApi.UnloadSoundAlias(data.IdleAliases.Pop());
        }

        if (RaylibApi.IsSoundValid(data.Sound))
        {
            RaylibApi.UnloadSound(data.Sound);
        }

        data.Sound = default;
        if (data.Memory != null)
        {
            NativeMemory.Free(data.Memory);
            data.Memory = null;
        }
    }

    private static void ReportUndecodable(ClipData data, AudioClip clip)
    {
        if (!data.Failed)
        {
            data.Failed = true;
            EngineLog.Error("audio: cannot decode '" + clip.Name + "' (" + clip.Format + "); it does not play");
        }
    }

    private static sbyte* FileType(AudioClip clip) => clip.Format == "ogg" ? s_ogg : s_wav;

    // Lives as long as the process: raylib keeps no pointer to it, but it saves a conversion per play.
    private static sbyte* Utf8(string text) => (sbyte*)Marshal.StringToCoTaskMemUTF8(text);

    private sealed class ClipData
    {
        public Sound Sound;
        public byte* Memory;
        public int Length;
        public bool Failed;
        public int Voices;
        public readonly Stack<Sound> IdleAliases = new();
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public ClipData? Data;
        public bool Streamed;
        public bool Loop;
        public Sound Alias;
        public Music Music;
        public double StartedAt;
    }
}
