using BenchmarkDotNet.Attributes;
using cs;
using Engine;
using Engine.Audio;
using Engine.Device;
using Engine.Scene;

namespace Bench.Audio;

/// <summary>
/// Ten seconds of game at 60 frames a second with 32 click sounds a second: through the audio manager
/// (<c>PlayAudio</c>, the per-path template pool, the record pool, reclaimed by the tick), against the same clip
/// played straight on the backend as the limit. Both run the same engine frames; figures are per sound. The
/// silent backend keeps time on the engine clock, so clicks end and are reclaimed as on a device.
/// Also one audio manager tick with eight effects playing.
/// </summary>
[MemoryDiagnoser]
public class AudioClickBench
{
    private const string ClickTemplate = "Sfx/Click.prefab";
    private const int Frames = 600;
    private const int Sounds = 320;

    private string _folder = null!;
    private HeadlessHost _host = null!;
    private Node _node = null!;
    private AudioClip _clip = null!;
    private SilentAudioBackend _backend = null!;
    private IAudioBackend? _before;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-bench-audio-" + Environment.ProcessId);
        string media = Path.Combine(_folder, "Media");
        Directory.CreateDirectory(Path.Combine(media, "Sfx"));
        Directory.CreateDirectory(Path.Combine(media, "Engine/Preload/Scripts"));
        string uiRoot = Path.Combine(media, GuiManager.UIRootTemplatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(uiRoot)!);
        File.Copy(Path.Combine(RepoFolders.Root(), "demo/Media", GuiManager.UIRootTemplatePath), uiRoot);
        File.WriteAllText(Path.Combine(media, "Engine/Preload/Scripts/InitializeGame.lua.bytes"), "");
        byte[] wav = WavFile.Tone(2000, 0.08);
        File.WriteAllBytes(Path.Combine(media, "Sfx/click.wav"), wav);
        File.WriteAllText(Path.Combine(media, ClickTemplate), """
            { "root": { "id": 1, "name": "Click", "components": [ { "id": 10, "type": "AudioSource",
                "fields": { "clip": { "$ref": "Assets/Media/Sfx/click.wav", "type": "AudioClip" } } } ] } }
            """);
        AppFolders.Configure(["--persistent", _folder]);
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = media;
        _clip = new AudioClip(wav, "wav");
        _host = new HeadlessHost();
        _backend = new SilentAudioBackend();
        _before = AudioSystem.Use(_backend);
        _node = new Node("GameWorld");
        _node.AddComponent<QzGameWorld>();
        _host.RunFrame(1.0 / 60);
        if (AudioManager.Get().PlayAudio(ClickTemplate, false, 1) != 1)
        {
            throw new InvalidOperationException("the click template did not play");
        }
        // Warm: every pool has what ten seconds of clicks need.
        ThroughManager();
        Directly();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(_node);
        _host.RunFrame(1.0 / 60);
        AudioSystem.Use(_before);
        _backend.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Ten seconds of frames with 32 clicks a second through PlayAudio; per sound.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Sounds)]
    public void ThroughManager()
    {
        AudioManager audio = AudioManager.Get();
        int played = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            for (; played * Frames < (frame + 1) * Sounds; played++)
            {
                audio.PlayAudio(ClickTemplate, false, 1);
            }
            _host.RunFrame(1.0 / 60);
        }
    }

    /// <summary>The same frames and clicks played straight on the backend: what any manager costs on top is the difference.</summary>
    [Benchmark(OperationsPerInvoke = Sounds)]
    public void Directly()
    {
        int played = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            for (; played * Frames < (frame + 1) * Sounds; played++)
            {
                _backend.Play(_clip, 1, false);
            }
            _host.RunFrame(1.0 / 60);
        }
    }

    /// <summary>One audio manager tick while eight effects play (nothing to reclaim): the per-frame cost.</summary>
    [Benchmark]
    public void ManagerTickWithEightPlaying()
    {
        AudioManager audio = AudioManager.Get();
        if (audio.m_dictPlayingAudios.Count < 8)
        {
            for (int i = audio.m_dictPlayingAudios.Count; i < 8; i++)
            {
                audio.PlayAudio(ClickTemplate, true, 1);
            }
        }
        audio.Tick(1f / 60f);
    }
}
