using System.Collections.Concurrent;
using Engine.Render;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// Component types a template may hold, by type name, each with the function that reads its fields.
/// Subsystems register their components once (renderers, UI, audio sources); a template naming an
/// unregistered type logs it and leaves the component out.
/// </summary>
public static class TemplateComponents
{
    private static readonly ConcurrentDictionary<string, Registration> s_types = new(StringComparer.Ordinal);

    public sealed record Registration(Type Type, Action<Component, TemplateFields> Read);

    public static void Register<T>(Action<T, TemplateFields> read, string? typeName = null) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(read);
        s_types[typeName ?? typeof(T).Name] = new Registration(typeof(T), (c, f) => read((T)c, f));
    }

    public static Registration? Find(string typeName) => s_types.GetValueOrDefault(typeName);

    /// <summary>The fields every renderer shares: "sortingOrder" and "sortingLayerName".</summary>
    internal static void ReadRenderer(Renderer c, TemplateFields f)
    {
        c.SortingOrder = f.GetInt("sortingOrder", c.SortingOrder);
        c.SortingLayerName = f.GetString("sortingLayerName", c.SortingLayerName) ?? SortingLayers.Default;
    }
}
