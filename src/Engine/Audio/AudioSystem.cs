namespace Engine.Audio;

/// <summary>
/// The backend every <see cref="AudioSource"/> plays through. Silent until a device backend is installed with
/// <see cref="Use"/>; the host updates it once per frame. Main thread only.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend? s_backend;

    public static IAudioBackend Backend => s_backend ??= new SilentAudioBackend();

    /// <summary>The backend installed now, without making the silent one.</summary>
    public static IAudioBackend? Installed => s_backend;

    /// <summary>Plays through <paramref name="backend"/> from now on and returns the one before (not disposed).
    /// Sounds already playing stay on the backend that started them.</summary>
    public static IAudioBackend? Use(IAudioBackend? backend)
    {
        var previous = s_backend;
        s_backend = backend;
        return previous;
    }

    /// <summary>Once per frame, from the host.</summary>
    public static void Update() => s_backend?.Update();

    internal static void OnClipUnloaded(AudioClip clip) => s_backend?.Release(clip);
}
