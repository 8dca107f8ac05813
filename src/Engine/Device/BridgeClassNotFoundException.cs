namespace Engine.Device;

/// <summary>The device has no Java class of that name.</summary>
public sealed class BridgeClassNotFoundException(string className)
    : Exception("java.lang.ClassNotFoundException: " + className)
{
    public string ClassName { get; } = className;
}
