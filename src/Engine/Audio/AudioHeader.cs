using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// What a sound file's header says: channels, rate and length. Reading it up front turns a broken or unplayable
/// file into one clear import error instead of a silent failure the first time it plays.
/// </summary>
public readonly record struct AudioHeader(int Channels, int SampleRate, long FrameCount)
{
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384_000;

    /// <summary>Reads a WAV (PCM or float) or OGG Vorbis header; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static AudioHeader Read(ReadOnlySpan<byte> bytes, string format) => format switch
    {
        "wav" => ReadWav(bytes),
        "ogg" => ReadOgg(bytes),
        _ => throw new InvalidDataException($"audio format '{format}' is not supported (WAV or OGG Vorbis)"),
    };

    private static AudioHeader ReadWav(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int channels = 0, rate = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > bytes.Length - body)
            {
                throw new InvalidDataException("WAV chunk runs past the end of the file");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk is too short");
                }

                int tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 12, 2));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (tag == 0xFFFE && size >= 26)
                {
                    // Extensible: the real tag is the first two bytes of the sub-format GUID.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                }

                bool pcm = tag == 1 && bits is 8 or 16 or 24 or 32;
                bool floats = tag == 3 && bits is 32 or 64;
                if (!pcm && !floats)
                {
                    throw new InvalidDataException($"WAV encoding {tag} with {bits} bits is not supported (PCM or float)");
                }

                CheckLayout(channels, rate);
                if (blockAlign != channels * (bits / 8))
                {
                    throw new InvalidDataException("WAV block size does not match its channels and bits");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign == 0)
                {
                    throw new InvalidDataException("WAV data comes before its format chunk");
                }

                return new AudioHeader(channels, rate, size / blockAlign);
            }
            // Chunks are padded to an even size.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static AudioHeader ReadOgg(ReadOnlySpan<byte> bytes)
    {
        // The first page carries the identification packet alone.
        if (!TryReadPage(bytes, 0, out var first) || first.Segments == 0)
        {
            throw new InvalidDataException("not an OGG file (no first page)");
        }

        var packet = bytes.Slice(first.BodyStart, first.BodyLength);
        if (packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8))
        {
            throw new InvalidDataException("OGG Opus is not supported (OGG Vorbis)");
        }

        if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("OGG stream is not Vorbis");
        }

        int channels = packet[11];
        int rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(packet.Slice(12, 4)));
        CheckLayout(channels, rate);

        // The length is the granule position of the stream's last page: look for it from the end.
        for (int pos = bytes.Length - 27; pos >= first.BodyStart + first.BodyLength; pos--)
        {
            if (bytes[pos] == (byte)'O' && TryReadPage(bytes, pos, out var page) && page.Serial == first.Serial && page.Granule > 0)
            {
                return new AudioHeader(channels, rate, page.Granule);
            }
        }
        throw new InvalidDataException("OGG stream has no audio pages");
    }

    private static void CheckLayout(int channels, int rate)
    {
        if (channels is < 1 or > MaxChannels)
        {
            throw new InvalidDataException($"{channels} channels (1 to {MaxChannels} play)");
        }

        if (rate is < 1000 or > MaxSampleRate)
        {
            throw new InvalidDataException($"sample rate {rate} Hz is out of range");
        }
    }

    private readonly record struct OggPage(int BodyStart, int BodyLength, int Segments, uint Serial, long Granule);

    private static bool TryReadPage(ReadOnlySpan<byte> bytes, int pos, out OggPage page)
    {
        page = default;
        if (pos < 0 || pos + 27 > bytes.Length || !bytes.Slice(pos, 4).SequenceEqual("OggS"u8) || bytes[pos + 4] != 0)
        {
            return false;
        }

        int segments = bytes[pos + 26];
        int bodyStart = pos + 27 + segments;
        if (bodyStart > bytes.Length)
        {
            return false;
        }

        int bodyLength = 0;
        for (int i = 0; i < segments; i++)
        {
            bodyLength += bytes[pos + 27 + i];
        }

        if (bodyStart + bodyLength > bytes.Length)
        {
            return false;
        }

        page = new OggPage(bodyStart, bodyLength, segments,
            BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 14, 4)),
            BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(pos + 6, 8)));
        return true;
    }
}
