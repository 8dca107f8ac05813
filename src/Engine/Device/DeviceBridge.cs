using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Stand-in for the device's Java bridge: classes written in C# registered under their Java names. Handles
/// (<see cref="JavaClass"/>, <see cref="JavaObject"/>) reach them; asking for a class nobody registered throws
/// <see cref="BridgeClassNotFoundException"/>, as on a device that does not ship that class. Members a class does
/// not implement are reported once per name and answer with the neutral value.
/// </summary>
public static class DeviceBridge
{
    /// <summary>Distinct problems reported since the registry last changed; past this, nothing new is remembered.</summary>
    private const int MaxReported = 1024;

    private static readonly ConcurrentDictionary<string, BridgeClass> s_classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> s_reported = new(StringComparer.Ordinal);

    public static void Register(BridgeClass bridgeClass)
    {
        ArgumentNullException.ThrowIfNull(bridgeClass);
        s_classes[bridgeClass.Name] = bridgeClass;
        // What was missing may be there now: report afresh.
        s_reported.Clear();
    }

    public static bool Unregister(string className)
    {
        bool removed = s_classes.TryRemove(className, out _);
        if (removed)
        {
            s_reported.Clear();
        }
        return removed;
    }

    public static bool IsRegistered(string className) => s_classes.ContainsKey(className);

    /// <summary>The registered class; throws <see cref="BridgeClassNotFoundException"/> when there is none.</summary>
    public static BridgeClass FindClass(string className) =>
        className is not null && s_classes.TryGetValue(className, out var c) ? c : throw new BridgeClassNotFoundException(className ?? "null");

    /// <summary>
    /// True the first time <paramref name="key"/> is seen since the registry last changed, so a script asking
    /// every frame for something absent fills no log.
    /// </summary>
    public static bool FirstReport(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (s_reported.ContainsKey(key))
        {
            return false;
        }
        if (s_reported.Count >= MaxReported)
        {
            // Bounded: past the limit every report is treated as a repeat.
            return false;
        }
        return s_reported.TryAdd(key, 0);
    }

    /// <summary>Logs, once per member, that the desktop has no implementation of it.</summary>
    internal static void ReportUnavailable(string className, string member)
    {
        string key = className + "." + member;
        if (FirstReport(key))
        {
            EngineLog.Warning(key + ": not available on this platform");
        }
    }

    /// <summary>Logs, once per member and reason, a call the bridge refused.</summary>
    internal static void ReportRefused(string className, string member, string reason)
    {
        string key = className + "." + member + ": " + reason;
        if (FirstReport(key))
        {
            EngineLog.Warning(key);
        }
    }
}
