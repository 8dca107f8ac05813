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
