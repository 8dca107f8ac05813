using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// An encoded sound file (WAV or OGG Vorbis) as shipped. The header is read when the clip is made, so a clip that
/// exists knows its length and is playable; a backend decodes the bytes when the clip first plays.
/// </summary>
public sealed class AudioClip : ContentAsset
{
    /// <summary>Clips at least this long are streamed while they play instead of decoded whole (music).</summary>
    public const double StreamFromSeconds = 10;

    /// <summary>Reads the header of <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> for a
    /// corrupt file or a format no backend plays.</summary>
    public AudioClip(byte[] bytes, string format)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(format);
        Bytes = bytes;
        Format = format.ToLowerInvariant();
        var header = AudioHeader.Read(bytes, Format);
        Channels = header.Channels;
        SampleRate = header.SampleRate;
        FrameCount = header.FrameCount;
    }

    public byte[] Bytes { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    /// <summary>Seconds of sound.</summary>
    public double Length => (double)FrameCount / SampleRate;

    public bool Streamed => Length >= StreamFromSeconds;

    protected override void OnUnloaded() => AudioSystem.OnClipUnloaded(this);
}
