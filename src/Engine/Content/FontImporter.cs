namespace Engine.Content;

internal sealed class FontImporter : IContentImporter
{
    public Type OutputType => typeof(FontAsset);
    public object Import(ImportContext context) => new FontAsset(context.ReadBytes());
}
