using Engine.Render;

namespace Engine.Skeleton;

/// <summary>One texture of an atlas, with the material a skeleton on it starts from ("_MainTex" is the texture).</summary>
public sealed class AtlasPage
{
    public AtlasPage(string name, Texture texture, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        if (material is null)
        {
            material = new Material(ShaderVariant.Normal) { Name = name };
            material.SetTexture("_MainTex", texture);
        }
        Material = material;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Material Material { get; }
}
