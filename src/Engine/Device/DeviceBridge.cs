using System.Collections.Concurrent;

namespace Engine.Device;

/// <summary>
/// Stand-in for the device's Java bridge: classes written in C# registered under their Java names. Code that
/// asks for a class nobody registered gets <see cref="BridgeClassNotFoundException"/>, as on a device that does
/// not ship that class.
/// </summary>
public static class DeviceBridge
{
    private static readonly ConcurrentDictionary<string, BridgeClass> s_classes = new(StringComparer.Ordinal);

    public static void Register(BridgeClass bridgeClass)
    {
        ArgumentNullException.ThrowIfNull(bridgeClass);
        s_classes[bridgeClass.Name] = bridgeClass;
    }

    public static bool Unregister(string className) => s_classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => s_classes.ContainsKey(className);

    /// <summary>The registered class; throws <see cref="BridgeClassNotFoundException"/> when there is none.</summary>
    public static BridgeClass FindClass(string className) =>
        className is not null && s_classes.TryGetValue(className, out var c) ? c : throw new BridgeClassNotFoundException(className ?? "null");
}

/// <summary>A class of the bridge with static methods by name; calling a missing one throws, as the bridge does.</summary>
public sealed class BridgeClass
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);

    public BridgeClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public BridgeClass Static(string method, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _statics[method] = body;
        return this;
    }

    /// <summary>Calls a static method; a missing method or a result of another type throws.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        if (!_statics.TryGetValue(method, out var body))
        {
            throw new MissingMethodException("no static method '" + method + "' in class " + Name);
        }

        object? result = body(args);
        return result is T typed ? typed : throw new InvalidCastException("'" + Name + "." + method + "' returned " + (result?.GetType().Name ?? "null") + ", not " + typeof(T).Name);
    }

    public void CallStatic(string method, params object?[] args)
    {
        if (!_statics.TryGetValue(method, out var body))
        {
            throw new MissingMethodException("no static method '" + method + "' in class " + Name);
        }

        body(args);
    }
}

public sealed class BridgeClassNotFoundException(string className)
    : Exception("java.lang.ClassNotFoundException: " + className)
{
    public string ClassName { get; } = className;
}
