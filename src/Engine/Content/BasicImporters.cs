using Engine.Audio;

namespace Engine.Content;

internal sealed class TextImporter : IContentImporter
{
    public Type OutputType => typeof(TextAsset);
    public object Import(ImportContext context) => new TextAsset(context.ReadBytes());
}

internal sealed class AudioClipImporter : IContentImporter
{
    public Type OutputType => typeof(AudioClip);

    public object Import(ImportContext context)
    {
        var format = context.Settings.TryGetProperty("format", out var f) && f.GetString() is { Length: > 0 } s
            ? s
            : Path.GetExtension(context.Entry.File).TrimStart('.').ToLowerInvariant();
        return new AudioClip(context.ReadBytes(), format);
    }
}

internal sealed class FontImporter : IContentImporter
{
    public Type OutputType => typeof(FontAsset);
    public object Import(ImportContext context) => new FontAsset(context.ReadBytes());
}

internal sealed class ManifestImporter : IContentImporter
{
    public Type OutputType => typeof(ContentManifest);
    public object Import(ImportContext context) => ContentManifest.Parse(context.ReadBytes());
}
