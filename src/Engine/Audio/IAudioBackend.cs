namespace Engine.Audio;

/// <summary>
/// Where sound goes: a device (<c>Engine.Raylib</c>) or nowhere (<see cref="SilentAudioBackend"/>). A backend owns
/// the decoded data of the clips it played and a bounded set of voices; when all are busy a new sound takes the
/// voice of the oldest one that does not loop. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>What plays the sound, for the log ("silent", the device's name).</summary>
    string Description { get; }

    /// <summary>Voices playing now.</summary>
    int PlayingCount { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; <see cref="AudioVoice.None"/> when it cannot play.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Ends the voice at once. Ignored for a voice that has ended.</summary>
    void Stop(AudioVoice voice);

    /// <summary>True until the voice's clip has played to its end (never, while it loops) or it was stopped.</summary>
    bool IsPlaying(AudioVoice voice);

    /// <summary>Linear gain, 0 to 1.</summary>
    void SetVolume(AudioVoice voice, float volume);

    void SetLoop(AudioVoice voice, bool loop);

    /// <summary>Seconds into the clip the voice is at; 0 for a voice that has ended.</summary>
    double GetTime(AudioVoice voice);

    /// <summary>Once per frame: feeds streamed clips, restarts looping ones, frees ended voices.</summary>
    void Update();

    /// <summary>Ends the clip's voices and frees what was decoded for it (the clip's package was unloaded).</summary>
    void Release(AudioClip clip);
}
