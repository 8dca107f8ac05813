using Engine.Content;
using Engine.Render;

namespace Engine.Skeleton;

internal sealed class SkeletonAtlasImporter : IContentImporter
{
    public Type OutputType => typeof(Atlas);

    public object Import(ImportContext context)
    {
        string name = context.Entry.Name;
        return Atlas.Read(context.ReadText(), image => context.Resolve(SkeletonImporters.Sibling(name, image), typeof(Texture)) as Texture);
    }
}
