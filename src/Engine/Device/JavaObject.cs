namespace Engine.Device;

/// <summary>
/// A handle of a Java object: its instance methods and fields, and its class's static members. Created with the
/// class's constructor; a class the device does not have throws <see cref="BridgeClassNotFoundException"/>, one
/// without a constructor <see cref="MissingMethodException"/>. Members the class lacks are reported once and give
/// the neutral value. Using a disposed handle throws <see cref="ObjectDisposedException"/>. Main thread only.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly BridgeClass _implementation;
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private bool _disposed;

    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _implementation = DeviceBridge.FindClass(className);
        if (!BridgeValues.CheckArguments(className, "<init>", args))
        {
            throw new ArgumentException("the constructor of " + className + " cannot take these arguments", nameof(args));
        }
        _implementation.CopyFieldDefaults(_fields);
        State = _implementation.Construct(args);
    }

    /// <summary>An object the desktop side made itself (a static field's value, a method's result).</summary>
    public JavaObject(BridgeClass implementation, object? state)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        _implementation = implementation;
        _implementation.CopyFieldDefaults(_fields);
        State = state;
    }

    public string ClassName => _implementation.Name;

    /// <summary>What the desktop implementation keeps for this object (its constructor's result).</summary>
    public object? State { get; }

    public bool IsDisposed => _disposed;

    public void Call(string method, params object?[] args) => Call<object>(method, args);

    public T? Call<T>(string method, params object?[] args)
    {
        ThrowIfDisposed();
        if (!_implementation.TryGetMethod(method, out var body))
        {
            DeviceBridge.ReportUnavailable(ClassName, method);
            return default;
        }
        if (!BridgeValues.CheckArguments(ClassName, method, args))
        {
            return default;
        }
        return BridgeValues.Result<T>(ClassName, method, body(this, args));
    }

    public T? CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfDisposed();
        return _implementation.CallStatic<T>(method, args);
    }

    public T? Get<T>(string field)
    {
        ThrowIfDisposed();
        if (!_fields.TryGetValue(field, out object? value))
        {
            DeviceBridge.ReportUnavailable(ClassName, field);
            return default;
        }
        return BridgeValues.Result<T>(ClassName, field, value);
    }

    public void Set<T>(string field, T value)
    {
        ThrowIfDisposed();
        if (!_fields.ContainsKey(field))
        {
            DeviceBridge.ReportUnavailable(ClassName, field);
            return;
        }
        if (BridgeValues.CheckArgument(ClassName, field, 0, value))
        {
            _fields[field] = value;
        }
    }

    public T? GetStatic<T>(string field)
    {
        ThrowIfDisposed();
        return _implementation.GetStatic<T>(field);
    }

    public void SetStatic<T>(string field, T value)
    {
        ThrowIfDisposed();
        _implementation.SetStatic(field, value);
    }

    public void Dispose() => _disposed = true;

    public override string ToString() => "JavaObject " + ClassName;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
