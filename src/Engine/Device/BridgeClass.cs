using System.Collections.Concurrent;

namespace Engine.Device;

/// <summary>
/// The desktop's implementation of one Java class: static methods and fields, a constructor, instance methods and
/// the instance fields every new object starts with. Built once and registered with <see cref="DeviceBridge"/>;
/// scripts and the framework reach it through <see cref="JavaClass"/> and <see cref="JavaObject"/> handles.
/// </summary>
public sealed class BridgeClass
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object?> _staticFields = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<JavaObject, object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object?> _fieldDefaults = new(StringComparer.Ordinal);
    private Func<object?[], object?>? _constructor;

    public BridgeClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>A static method: the body gets the call's arguments and returns the result (null for void).</summary>
    public BridgeClass Static(string method, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(body);
        _statics[method] = body;
        return this;
    }

    /// <summary>A static field with its initial value; scripts may read and write it.</summary>
    public BridgeClass StaticField(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        _staticFields[field] = value;
        return this;
    }

    /// <summary>The constructor: it gets the arguments and returns the new object's desktop state (may be null).</summary>
    public BridgeClass Constructor(Func<object?[], object?> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _constructor = create;
        return this;
    }

    /// <summary>An instance method: the body gets the object and the arguments.</summary>
    public BridgeClass Method(string method, Func<JavaObject, object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(body);
        _methods[method] = body;
        return this;
    }

    /// <summary>An instance field and the value each new object starts with.</summary>
    public BridgeClass Field(string field, object? initial)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        _fieldDefaults[field] = initial;
        return this;
    }

    internal object? Construct(object?[] args) =>
        _constructor is { } create ? create(args) : throw new MissingMethodException("no constructor in class " + Name);

    internal void CopyFieldDefaults(Dictionary<string, object?> into)
    {
        foreach (var pair in _fieldDefaults)
        {
            into[pair.Key] = pair.Value;
        }
    }

    internal bool TryGetMethod(string method, out Func<JavaObject, object?[], object?> body) => _methods.TryGetValue(method, out body!);

    /// <summary>Calls a static method; a missing one, or arguments the bridge cannot pass, give the neutral result.</summary>
    internal T? CallStatic<T>(string method, object?[] args)
    {
        if (!_statics.TryGetValue(method, out var body))
        {
            DeviceBridge.ReportUnavailable(Name, method);
            return default;
        }
        if (!BridgeValues.CheckArguments(Name, method, args))
        {
            return default;
        }
        return BridgeValues.Result<T>(Name, method, body(args));
    }

    internal T? GetStatic<T>(string field)
    {
        if (!_staticFields.TryGetValue(field, out object? value))
        {
            DeviceBridge.ReportUnavailable(Name, field);
            return default;
        }
        return BridgeValues.Result<T>(Name, field, value);
    }

    internal void SetStatic<T>(string field, T value)
    {
        if (!_staticFields.ContainsKey(field))
        {
            DeviceBridge.ReportUnavailable(Name, field);
            return;
        }
        if (BridgeValues.CheckArgument(Name, field, 0, value))
        {
            _staticFields[field] = value;
        }
    }
}
