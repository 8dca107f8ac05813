using System.Buffers.Binary;
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Audio;

/// <summary>Sound file headers: what plays is measured, what does not is refused with the reason.</summary>
public sealed class AudioClipTests
{
    [Theory]
    [InlineData(1, 22050, 16, 1, 0.5)]
    [InlineData(2, 44100, 16, 1, 1.25)]
    [InlineData(1, 8000, 8, 1, 2)]
    [InlineData(2, 48000, 24, 1, 0.1)]
    [InlineData(1, 48000, 32, 3, 0.2)]
    public void A_WAV_header_gives_channels_rate_and_length(int channels, int rate, int bits, int tag, double seconds)
    {
        int frames = (int)(rate * seconds);
        var clip = new AudioClip(Wav(channels, rate, bits, tag, frames), "wav");

        Assert.Equal((channels, rate, (long)frames), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(seconds, clip.Length, 6);
        Assert.False(clip.Streamed);
    }

    [Fact]
    public void Clips_of_ten_seconds_and_more_are_streamed()
    {
        Assert.True(new AudioClip(WavFile.Tone(440, 10, sampleRate: 8000), "WAV").Streamed);
        Assert.False(new AudioClip(WavFile.Tone(440, 9.9, sampleRate: 8000), "wav").Streamed);
    }

    [Fact]
    public void Chunks_before_the_data_and_odd_sized_chunks_are_skipped()
    {
        byte[] plain = Wav(1, 8000, 16, 1, 800);
        // fmt, a 3-byte "LIST" chunk padded to 4, then data.
        var bytes = new List<byte>(plain[..36]);
        bytes.AddRange("LIST"u8.ToArray());
        bytes.AddRange(BitConverter.GetBytes(3));
        bytes.AddRange(new byte[] { 1, 2, 3, 0 });
        bytes.AddRange(plain[36..]);

        Assert.Equal(800, new AudioClip(bytes.ToArray(), "wav").FrameCount);
    }

    public static TheoryData<string, byte[], string> Broken() => new()
    {
        { "empty", [], "RIFF" },
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray(), "RIFF" },
        { "no data chunk", Wav(1, 8000, 16, 1, 10)[..36], "no data chunk" },
        { "data before format", DataFirst(), "before its format" },
        { "truncated data", Wav(1, 8000, 16, 1, 100)[..100], "past the end" },
        { "ADPCM", Wav(1, 8000, 4, 2, 10), "not supported" },
        { "no channels", Wav(0, 8000, 16, 1, 10), "channels" },
        { "rate 0", Wav(1, 0, 16, 1, 10), "sample rate" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_WAV_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => new AudioClip(bytes, "wav"));
        Assert.Contains(reason, e.Message);
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData("mp3")]
    [InlineData("flac")]
    [InlineData("")]
    public void Formats_no_backend_plays_are_refused(string format)
    {
        var e = Assert.Throws<InvalidDataException>(() => new AudioClip(WavFile.Tone(440, 0.1), format));
        Assert.Contains("not supported", e.Message);
    }

    [Fact]
    public void An_OGG_Vorbis_length_is_the_last_pages_granule_position()
    {
        byte[] ogg = [.. OggPage(7, 0, VorbisId(2, 44100)), .. OggPage(7, 4410, new byte[40]), .. OggPage(7, 88200, new byte[10])];

        var clip = new AudioClip(ogg, "ogg");

        Assert.Equal((2, 44100, 88200L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(2.0, clip.Length, 6);
    }

    [Theory]
    [InlineData("opus", "Opus")]
    [InlineData("theora", "not Vorbis")]
    [InlineData("no audio", "no audio pages")]
    [InlineData("garbage", "not an OGG")]
    public void OGG_streams_other_than_Vorbis_are_refused(string what, string reason)
    {
        byte[] bytes = what switch
        {
            "opus" => OggPage(1, 0, "OpusHead\u0001\u0002\0\0\u0080\u00bb\0\0\0\0\0"u8.ToArray()),
            "theora" => OggPage(1, 0, [0x80, .. "theora"u8.ToArray(), .. new byte[30]]),
            "no audio" => OggPage(1, 0, VorbisId(1, 22050)),
            _ => "OggX and more bytes than a page header"u8.ToArray(),
        };

        var e = Assert.Throws<InvalidDataException>(() => new AudioClip(bytes, "ogg"));
        Assert.Contains(reason, e.Message);
    }

    private static byte[] Wav(int channels, int rate, int bits, int tag, int frames)
    {
        int block = channels * Math.Max(1, bits / 8);
        int data = frames * block;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    private static byte[] DataFirst()
    {
        byte[] wav = Wav(1, 8000, 16, 1, 2);
        return [.. wav[..12], .. wav[36..], .. wav[12..36]];
    }

    private static byte[] VorbisId(int channels, int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        "vorbis"u8.CopyTo(p.AsSpan(1));
        p[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rate);
        return p;
    }

    private static byte[] OggPage(uint serial, long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }
}
