namespace Engine.Content;

/// <summary>An encoded sound file (WAV or OGG) as shipped; the audio layer decodes it when it plays.</summary>
public sealed class AudioClip : ContentAsset
{
    public AudioClip(byte[] bytes, string format)
    {
        Bytes = bytes;
        Format = format;
    }

    public byte[] Bytes { get; }

    /// <summary>"wav" or "ogg", from the source file's extension.</summary>
    public string Format { get; }
}
