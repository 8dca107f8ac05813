namespace Engine.Content;

internal sealed class TextImporter : IContentImporter
{
    public Type OutputType => typeof(TextAsset);
    public object Import(ImportContext context) => new TextAsset(context.ReadBytes());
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
