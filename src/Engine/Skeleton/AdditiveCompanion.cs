using System.Runtime.CompilerServices;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// The additive twin of a material: same shader and properties, additive blend. One per source material, so
/// figures sharing a material share the twin (and their additive slots can merge into one batch), while a
/// figure with its own material instance gets its own twin that follows its flash.
/// </summary>
internal static class AdditiveCompanion
{
    private static readonly ConditionalWeakTable<Material, Entry> s_twins = new();

    private sealed class Entry(Material twin)
    {
        public readonly Material Twin = twin;
        public int SourceVersion = -1;
    }

    public static Material For(Material source)
    {
        if (!s_twins.TryGetValue(source, out var entry))
        {
            entry = new Entry(new Material(source.Shader, BlendMode.Additive) { Name = source.Name + " (Additive)" });
            s_twins.AddOrUpdate(source, entry);
        }
        // Setting a shader does not bump the version, so the shader is compared too.
        if (entry.SourceVersion != source.Version || entry.Twin.Shader != source.Shader)
        {
            entry.Twin.CopyPropertiesFrom(source);
            entry.SourceVersion = source.Version;
        }
        return entry.Twin;
    }
}
