using Engine.Content;

namespace Engine.Audio;

/// <summary>Reads a sound file as a clip; its format is the import settings' "format", else the file's extension.</summary>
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
