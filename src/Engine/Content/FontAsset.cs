namespace Engine.Content;

/// <summary>A font file (TTF, OTF or a TTC collection) handed to the text layer as bytes.</summary>
public sealed class FontAsset : ContentAsset
{
    public FontAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }
}
