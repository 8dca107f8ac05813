namespace Engine.Content;

internal sealed class TemplateImporter : IContentImporter
{
    public Type OutputType => typeof(Template);
    public object Import(ImportContext context) => Template.Parse(context.ReadBytes(), context);
}
