using Engine.Audio;
using Engine.Diagnostics;

namespace cs.Tests;

/// <summary>
/// A development-mode world whose media folder holds sound templates, by default playing through a silent backend
/// on the engine clock, so a test moves time frame by frame and "is playing" ends when a clip's length has passed.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const string Click = "Sfx/Click.prefab";
    public const string Hit = "Sfx/Hit.prefab";
    public const string MusicA = "Music/A.prefab";
    public const string MusicB = "Music/B.prefab";
    public const string NoSource = "Sfx/NoSource.prefab";
    public const string NoClip = "Sfx/NoClip.prefab";
    public const string Corrupt = "Sfx/Corrupt.prefab";
    public const string Missing = "Sfx/Missing.prefab";

    private readonly WorldRig _world = new(develop: true);
    private readonly IAudioBackend? _backendBefore;
    public readonly List<string> Errors = new();

    /// <summary>Plays through <paramref name="backend"/> (a new silent one when null), which the rig disposes.</summary>
    public AudioRig(IAudioBackend? backend = null)
    {
        Media = Path.Combine(_world.Folder, "media");
        Write("Sfx/click.wav", WavFile.Tone(1000, 0.25));
        Write("Sfx/hit.wav", WavFile.Tone(300, 0.5));
        Write("Music/a.wav", WavFile.Tone(440, 12, sampleRate: 8000));
        Write("Music/b.wav", WavFile.Tone(660, 12, sampleRate: 8000));
        Write("Sfx/corrupt.wav", "RIFF\u0004\0\0\0WAVEjunk"u8.ToArray());
        Write(Click, SoundTemplate("Click", "Sfx/click.wav"));
        Write(Hit, SoundTemplate("Hit", "Sfx/hit.wav"));
        Write(MusicA, SoundTemplate("MusicA", "Music/a.wav"));
        Write(MusicB, SoundTemplate("MusicB", "Music/b.wav"));
        Write(Corrupt, SoundTemplate("Corrupt", "Sfx/corrupt.wav"));
        Write(NoClip, SoundTemplate("NoClip", "Sfx/none.wav"));
        Write(NoSource, """{ "root": { "id": 1, "name": "Silent" } }""");
        Backend = backend ?? new SilentAudioBackend();
        _backendBefore = AudioSystem.Use(Backend);
        EngineLog.LineWritten += OnLine;
        _world.Start<GameWorld>();
    }

    public string Media { get; }

    public IAudioBackend Backend { get; }

    public AudioManager Audio => AudioManager.Get();

    public WorldRig World => _world;

    public static string SoundTemplate(string name, string clip) =>
        "{ \"root\": { \"id\": 1, \"name\": \"" + name + "\", \"components\": [ { \"id\": 10, \"type\": \"AudioSource\", " +
        "\"fields\": { \"clip\": { \"$ref\": \"Assets/Media/" + clip + "\", \"type\": \"AudioClip\" } } } ] } }";

    public void Write(string mediaPath, string text) => Write(mediaPath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string mediaPath, byte[] bytes)
    {
        string full = Path.Combine(Media, mediaPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>One frame of <paramref name="seconds"/>: the world ticks the audio manager with that time.</summary>
    public void Frame(double seconds = 1.0 / 60) => _world.RunFrame(seconds);

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public int ErrorsAbout(string text)
    {
        lock (Errors)
        {
            return Errors.Count(e => e.Contains(text, StringComparison.Ordinal));
        }
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level >= LogLevel.Warning)
        {
            lock (Errors)
            {
                Errors.Add(text);
            }
        }
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        _world.Dispose();
        AudioSystem.Use(_backendBefore);
        Backend.Dispose();
    }
}
