using System.Collections.Concurrent;

namespace Engine.Device;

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
