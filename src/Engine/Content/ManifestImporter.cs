namespace Engine.Content;

internal sealed class ManifestImporter : IContentImporter
{
    public Type OutputType => typeof(ContentManifest);
    public object Import(ImportContext context) => ContentManifest.Parse(context.ReadBytes());
}
