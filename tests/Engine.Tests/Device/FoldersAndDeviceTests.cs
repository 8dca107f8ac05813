using Engine.Device;
using Xunit;

namespace Engine.Tests.Device;

[Collection(EngineStateCollection.Name)]
public sealed class FoldersAndDeviceTests : IDisposable
{
    private static readonly string[] s_variables = ["QZ_PERSISTENT_DIR", "QZ_STREAM_DIR", "QZ_DEVICE_MODEL", "QZ_PLATFORM", "XDG_DATA_HOME", "HOME"];
    private readonly Dictionary<string, string?> _saved = [];
    private readonly TempFolder _folder = new();

    public FoldersAndDeviceTests()
    {
        foreach (var v in s_variables)
        {
            _saved[v] = Environment.GetEnvironmentVariable(v);
            Environment.SetEnvironmentVariable(v, null);
        }
    }

    public void Dispose()
    {
        foreach (var (v, value) in _saved)
        {
            Environment.SetEnvironmentVariable(v, value);
        }

        AppFolders.Configure([]);
        DeviceInfo.Configure([]);
        _folder.Dispose();
    }

    private string In(string name) => Path.Combine(_folder.Path, name);

    [Fact]
    public void Defaults_follow_the_desktop_layout()
    {
        // A home of our own, so the test creates nothing in the real one.
        Environment.SetEnvironmentVariable("HOME", In("home"));
        AppFolders.Configure([]);
        string home = In("home");
        Assert.Equal(Path.Combine(home, ".local", "share", "QzGame"), AppFolders.PersistentData);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), AppFolders.Stream);
        Assert.Equal(Path.GetFullPath(AppContext.BaseDirectory), AppFolders.AppData);

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", In("xdg"));
        AppFolders.Configure([]);
        Assert.Equal(Path.Combine(In("xdg"), "QzGame"), AppFolders.PersistentData);
        Assert.True(Directory.Exists(AppFolders.PersistentData));

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/xdg");
        AppFolders.Configure([]);
        Assert.Equal(Path.Combine(home, ".local", "share", "QzGame"), AppFolders.PersistentData);
    }

    [Theory]
    [InlineData(new[] { "--persistent", "args-p", "--stream", "args-s" }, "args-p", "args-s")]
    [InlineData(new[] { "--persistent=args-p", "--stream=args-s" }, "args-p", "args-s")]
    [InlineData(new[] { "--other", "x" }, "env-p", "env-s")]
    [InlineData(new[] { "--persistent" }, "env-p", "env-s")]
    public void Command_line_wins_over_environment(string[] args, string persistent, string stream)
    {
        Environment.SetEnvironmentVariable("QZ_PERSISTENT_DIR", In("env-p"));
        Environment.SetEnvironmentVariable("QZ_STREAM_DIR", In("env-s"));
        var absolute = args.Select(a => a.Replace("args-", In("args-"))).ToArray();

        AppFolders.Configure(absolute);
        Assert.Equal(In(persistent), AppFolders.PersistentData);
        Assert.Equal(In(stream), AppFolders.Stream);
    }

    [Theory]
    [InlineData(new string[0], null, null, "Desktop", "Android")]
    [InlineData(new string[0], "Pixel 9", "iOS", "Pixel 9", "iOS")]
    [InlineData(new[] { "--device-model", "Tablet", "--platform=Windows" }, "Pixel 9", "iOS", "Tablet", "Windows")]
    public void Device_model_and_platform_come_from_args_env_or_defaults(
        string[] args, string? envModel, string? envPlatform, string model, string platform)
    {
        Environment.SetEnvironmentVariable("QZ_DEVICE_MODEL", envModel);
        Environment.SetEnvironmentVariable("QZ_PLATFORM", envPlatform);
        DeviceInfo.Configure(args);
        Assert.Equal(model, DeviceInfo.Model);
        Assert.Equal(platform, DeviceInfo.PlatformName);
    }
}
