using System.Reflection;

namespace LuaBridge.Binding;

/// <summary>A type's indexer as Lua sees it (<c>obj[k]</c>).</summary>
internal readonly record struct Indexer(Type Key, Type Value, MethodInfo? Getter, MethodInfo? Setter, MethodInfo? TryGet, bool CanSet)
{
    public static Indexer? Find(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? new Indexer(typeof(int), type.GetElementType()!, null, null, null, true) : null;
        }

        var item = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.GetIndexParameters().Length == 1 && p.GetMethod is { IsPublic: true } && !p.IsDefined(typeof(LuaIgnoreAttribute)));
        if (item is null)
        {
            return null;
        }

        Type key = item.GetIndexParameters()[0].ParameterType;
        if (key.IsByRefLike || item.PropertyType.IsByRefLike)
        {
            return null;
        }

        MethodInfo? tryGet = type.GetMethod("TryGetValue", [key, item.PropertyType.MakeByRefType()]);
        var setter = item.SetMethod is { IsPublic: true } ? item.SetMethod : null;
        return new Indexer(key, item.PropertyType, item.GetMethod, setter, tryGet, setter is not null);
    }
}
