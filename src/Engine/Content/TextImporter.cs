namespace Engine.Content;

internal sealed class TextImporter : IContentImporter
{
    public Type OutputType => typeof(TextAsset);
    public object Import(ImportContext context) => new TextAsset(context.ReadBytes());
}
