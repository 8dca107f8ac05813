namespace Engine.Device;

/// <summary>
/// A handle of a Java class: its static methods and fields. Creating one for a class the device does not have
/// throws <see cref="BridgeClassNotFoundException"/>; members the class lacks are reported once and give the
/// neutral value. Using a disposed handle throws <see cref="ObjectDisposedException"/>. Main thread only.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly BridgeClass _implementation;
    private bool _disposed;

    public JavaClass(string className) => _implementation = DeviceBridge.FindClass(className);

    public string ClassName => _implementation.Name;

    public bool IsDisposed => _disposed;

    public void CallStatic(string method, params object?[] args) => CallStatic<object>(method, args);

    public T? CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfDisposed();
        return _implementation.CallStatic<T>(method, args);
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

    public override string ToString() => "JavaClass " + ClassName;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
