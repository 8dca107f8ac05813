using System.Text;

namespace Engine.Content;

/// <summary>A file kept as bytes; <see cref="Text"/> decodes it as UTF-8 without the byte-order mark.</summary>
public sealed class TextAsset : ContentAsset
{
    private string? _text;

    public TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => _text ??= Decode(Bytes);

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
