using Engine.Render;

namespace Engine.Content;

internal sealed class TextureImporter : IContentImporter
{
    public Type OutputType => typeof(Texture);

    public object Import(ImportContext context)
    {
        var settings = SpriteSettings.FromJson(context.Settings);
        return Decode(context.ReadBytes(), AssetFileName(context.Entry.Name), settings.FilterMode);
    }

    internal static string AssetFileName(string name) => Path.GetFileNameWithoutExtension(name);

    internal static Texture Decode(byte[] png, string name, FilterMode filter)
    {
        var texture = Texture.FromPng(png, filter);
        texture.Name = name;
        return texture;
    }
}
