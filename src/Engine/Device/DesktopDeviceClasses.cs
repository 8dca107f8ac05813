using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>
/// The desktop's stand-ins for the device's own Java classes: the player activity that hosts the game (its
/// "currentActivity") and the media scanner that makes new pictures appear in the gallery. A desktop has no
/// gallery, so a scan is logged and remembered (the newest <see cref="MaxRecentScans"/> paths).
/// </summary>
public static class DesktopDeviceClasses
{
    /// <summary>The engine's player class on the device, holding the running activity.</summary>
    public const string PlayerClassName = "com.qz.engine.PlayerActivity";
    public const string ActivityClassName = "android.app.Activity";
    public const string MediaScannerClassName = "android.media.MediaScannerConnection";
    public const int MaxRecentScans = 32;

    private static readonly object s_lock = new();
    private static readonly Queue<string> s_recentScans = new();

    /// <summary>Paths handed to the media scanner, oldest first.</summary>
    public static IReadOnlyList<string> RecentScans
    {
        get
        {
            lock (s_lock)
            {
                return s_recentScans.ToArray();
            }
        }
    }

    public static void Register()
    {
        var activity = new BridgeClass(ActivityClassName);
        DeviceBridge.Register(activity);
        DeviceBridge.Register(new BridgeClass(PlayerClassName)
            .StaticField("currentActivity", new JavaObject(activity, null)));
        DeviceBridge.Register(new BridgeClass(MediaScannerClassName)
            // The connection object itself does nothing on the desktop; the static scan does the work.
            .Constructor(static _ => null)
            .Static("scanFile", static args =>
            {
                if (args.Length > 1 && args[1] is string[] paths)
                {
                    Scan(paths);
                }
                return null;
            }));
    }

    private static void Scan(string[] paths)
    {
        lock (s_lock)
        {
            foreach (string path in paths)
            {
                if (path is null)
                {
                    continue;
                }
                s_recentScans.Enqueue(path);
                if (s_recentScans.Count > MaxRecentScans)
                {
                    s_recentScans.Dequeue();
                }
            }
        }
        EngineLog.Info("media scan: " + string.Join(", ", paths));
    }
}
