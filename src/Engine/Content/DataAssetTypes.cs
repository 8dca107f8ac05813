using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>The classes a data asset's "$type" may name.</summary>
public static class DataAssetTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    public static void Register<T>(string? typeName = null) where T : DataAsset, new() => Register(typeof(T), typeName);

    public static void Register(Type type, string? typeName = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type} is not a concrete data asset with a public parameterless constructor", nameof(type));
        }

        s_types[typeName ?? type.Name] = type;
    }

    /// <summary>Registers every concrete data asset class of an assembly under its class name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            {
                s_types.TryAdd(type.Name, type);
            }
        }
    }

    public static Type? Find(string typeName) => s_types.GetValueOrDefault(typeName);
}
