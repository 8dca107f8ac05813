namespace Engine.Content;

sealed class TextImporter : IContentImporter
{
    public Type OutputType => typeof(TextAsset);
    public object Import(ImportContext context) => new TextAsset(context.ReadBytes());
}

sealed class AudioClipImporter : IContentImporter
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

sealed class FontImporter : IContentImporter
{
    public Type OutputType => typeof(FontAsset);
    public object Import(ImportContext context) => new FontAsset(context.ReadBytes());
}

sealed class ManifestImporter : IContentImporter
{
    public Type OutputType => typeof(ContentManifest);
    public object Import(ImportContext context) => ContentManifest.Parse(context.ReadBytes());
}
