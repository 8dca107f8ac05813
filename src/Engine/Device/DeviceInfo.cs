namespace Engine.Device;

/// <summary>
/// What the game believes it runs on. The desktop build plays the part of a phone: the platform name selects
/// content and server layout, and stays "Android" unless configured otherwise.
/// </summary>
public static class DeviceInfo
{
    public const string DefaultModel = "Desktop";
    public const string DefaultPlatformName = "Android";

    public static string Model { get; set; } = DefaultModel;

    public static string PlatformName { get; set; } = DefaultPlatformName;

    /// <summary>Reads <c>--device-model</c> and <c>--platform</c>, else QZ_DEVICE_MODEL and QZ_PLATFORM, else the defaults.</summary>
    public static void Configure(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Model = CommandLine.Option(args, "device-model", "QZ_DEVICE_MODEL") ?? DefaultModel;
        PlatformName = CommandLine.Option(args, "platform", "QZ_PLATFORM") ?? DefaultPlatformName;
    }
}
