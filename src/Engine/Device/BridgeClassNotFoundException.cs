namespace Engine.Device;

public sealed class BridgeClassNotFoundException(string className)
    : Exception("java.lang.ClassNotFoundException: " + className)
{
    public string ClassName { get; } = className;
}
