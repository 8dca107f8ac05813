using Engine.Content;

namespace Engine.Audio;

/// <summary>Adds sound clips to the content layer (importer "AudioClip", for .wav, .ogg and .mp3 files).</summary>
public static class AudioContent
{
    public static void Register() => ContentImporters.Register(ContentImporters.AudioClip, new AudioClipImporter());
}
