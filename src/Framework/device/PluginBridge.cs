using Engine.Device;

namespace cs;

/// <summary>
/// The game's own device plug-in as the device bridge knows it. On the desktop the plug-in's classes are
/// written in C# here; a build for a device ships the real ones.
/// </summary>
public static class PluginBridge
{
    /// <summary>The plug-in's utility class: the display-cutout query.</summary>
    public const string UtilityClassName = "com.qz.client.plugin.DeviceUtility";

    /// <summary>Registers the desktop's plug-in classes (a desktop screen has no cutout) and the device's own stand-ins.</summary>
    public static void RegisterDesktop()
    {
        DesktopDeviceClasses.Register();
        DeviceBridge.Register(new BridgeClass(UtilityClassName).Static("IsDisplayCutout", static _ => false));
    }
}
