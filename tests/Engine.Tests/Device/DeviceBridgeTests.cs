using Engine.Device;
using Engine.Diagnostics;
using Xunit;

namespace Engine.Tests.Device;

/// <summary>The bridge's registry and its once-per-name reports are process-wide.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class DeviceBridgeTests : IDisposable
{
    private const string Probe = "com.example.Probe";
    private readonly List<string> _lines = new();
    private readonly List<object?[]> _calls = new();

    public DeviceBridgeTests()
    {
        EngineLog.LineWritten += OnLine;
        DeviceBridge.Register(new BridgeClass(Probe)
            .Static("Twice", args =>
            {
                _calls.Add(args);
                return (long)args[0]! * 2;
            })
            .Static("Huge", _ => long.MaxValue)
            .Static("Flag", _ => true)
            .Static("Boom", _ => throw new InvalidOperationException("desktop code failed"))
            .StaticField("level", 3)
            .Constructor(args => "made with " + args.Length)
            .Method("Describe", (self, args) => self.State + " " + self.Get<string>("name") + " " + args.Length)
            .Field("name", "probe")
            .Field("count", 0));
    }

    public void Dispose()
    {
        DeviceBridge.Unregister(Probe);
        EngineLog.LineWritten -= OnLine;
    }

    private void OnLine(LogLevel level, string line)
    {
        if (line.Contains(Probe, StringComparison.Ordinal))
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }

    private int Count(string text)
    {
        lock (_lines)
        {
            return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_class_nobody_registered_fails_as_on_a_device_without_it()
    {
        var e = Assert.Throws<BridgeClassNotFoundException>(() => new JavaClass("com.example.Nobody"));
        Assert.Equal("com.example.Nobody", e.ClassName);
        Assert.Contains("ClassNotFoundException", e.Message, StringComparison.Ordinal);
        Assert.Throws<BridgeClassNotFoundException>(() => new JavaObject("com.example.Nobody"));
        Assert.False(DeviceBridge.IsRegistered("com.example.Nobody"));
    }

    [Fact]
    public void Class_handles_reach_static_methods_and_fields()
    {
        using var probe = new JavaClass(Probe);
        Assert.Equal(42, probe.CallStatic<int>("Twice", 21L));
        Assert.Equal(42L, probe.CallStatic<long>("Twice", 21L));
        Assert.Equal(42f, probe.CallStatic<float>("Twice", 21L));
        Assert.True(probe.CallStatic<bool>("Flag"));
        Assert.Equal(3, probe.GetStatic<int>("level"));
        probe.SetStatic("level", 9);
        Assert.Equal(9, new JavaClass(Probe).GetStatic<int>("level"));
    }

    [Fact]
    public void Object_handles_have_their_own_fields_and_reach_their_class()
    {
        using var a = new JavaObject(Probe, "x", 2L);
        using var b = new JavaObject(Probe);
        a.Set("name", "renamed");
        Assert.Equal("made with 2 renamed 1", a.Call<string>("Describe", 7L));
        Assert.Equal("made with 0 probe 0", b.Call<string>("Describe"));
        Assert.Equal(0, b.Get<int>("count"));
        Assert.Equal(8, a.CallStatic<int>("Twice", 4L));
        a.SetStatic("level", 5);
        Assert.Equal(5, b.GetStatic<int>("level"));
    }

    [Fact]
    public void A_missing_member_gives_the_neutral_value_and_is_reported_once_per_name()
    {
        using var probe = new JavaClass(Probe);
        using var obj = new JavaObject(Probe);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, probe.CallStatic<int>("Missing"));
            Assert.Null(probe.CallStatic<string>("Missing"));
            Assert.False(obj.Call<bool>("AlsoMissing"));
            Assert.Equal(0f, obj.Get<float>("noField"));
            obj.Set("noField", 1);
        }
        Assert.Equal(1, Count(Probe + ".Missing: not available on this platform"));
        Assert.Equal(1, Count(Probe + ".AlsoMissing: not available on this platform"));
        Assert.Equal(1, Count(Probe + ".noField: not available on this platform"));

        // A change to the registry may have brought the member: it is reported afresh.
        DeviceBridge.Register(new BridgeClass("com.example.Other"));
        DeviceBridge.Unregister("com.example.Other");
        probe.CallStatic<int>("Missing");
        Assert.Equal(2, Count(Probe + ".Missing: not available on this platform"));
    }

    [Fact]
    public void Arguments_the_bridge_cannot_pass_refuse_the_call()
    {
        using var probe = new JavaClass(Probe);
        Assert.Equal(0, probe.CallStatic<int>("Twice", new object()));
        Assert.Equal(0, probe.CallStatic<int>("Twice", new List<int>()));
        probe.CallStatic<int>("Twice", new object());
        Assert.Empty(_calls);
        Assert.Equal(1, Count(Probe + ".Twice: argument 1 of type Object cannot be passed"));
        Assert.Equal(1, Count(Probe + ".Twice: argument 1 of type List`1 cannot be passed"));

        // Strings, numbers, booleans, handles and flat arrays of them pass.
        using var other = new JavaObject(Probe);
        probe.CallStatic<object>("Twice", 1L, "s", true, 2.5, other, new[] { "a" }, new[] { 1, 2 }, new[] { other });
        Assert.Single(_calls);
        Assert.Throws<ArgumentException>(() => new JavaObject(Probe, new object()));
    }

    [Fact]
    public void Results_convert_between_numbers_in_range_and_refuse_other_types()
    {
        using var probe = new JavaClass(Probe);
        Assert.Equal(0, probe.CallStatic<int>("Huge"));
        Assert.Equal(1, Count(Probe + ".Huge: result 9223372036854775807 does not fit Int32"));
        Assert.Null(probe.CallStatic<string>("Flag"));
        Assert.Equal(1, Count(Probe + ".Flag: result of type Boolean is not String"));
    }

    [Fact]
    public void Desktop_code_that_throws_reaches_the_caller_and_a_disposed_handle_refuses_use()
    {
        var probe = new JavaClass(Probe);
        Assert.Throws<InvalidOperationException>(() => probe.CallStatic<int>("Boom"));
        probe.Dispose();
        Assert.True(probe.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => probe.CallStatic<int>("Twice", 1L));
        var obj = new JavaObject(Probe);
        obj.Dispose();
        Assert.Throws<ObjectDisposedException>(() => obj.Get<string>("name"));
    }

    [Fact]
    public void The_desktop_has_a_current_activity_and_a_media_scanner_that_records_paths()
    {
        DesktopDeviceClasses.Register();
        using var player = new JavaClass(DesktopDeviceClasses.PlayerClassName);
        JavaObject? activity = player.GetStatic<JavaObject>("currentActivity");
        Assert.NotNull(activity);
        Assert.Equal(DesktopDeviceClasses.ActivityClassName, activity.ClassName);

        using var connection = new JavaObject(DesktopDeviceClasses.MediaScannerClassName, activity);
        string path = "/tmp/" + Guid.NewGuid().ToString("N") + ".png";
        connection.CallStatic<object>("scanFile", activity, new[] { path }, null, null);
        Assert.Equal(path, DesktopDeviceClasses.RecentScans[^1]);

        for (int i = 0; i < DesktopDeviceClasses.MaxRecentScans + 5; i++)
        {
            connection.CallStatic<object>("scanFile", activity, new[] { "/tmp/x" + i }, null, null);
        }
        Assert.Equal(DesktopDeviceClasses.MaxRecentScans, DesktopDeviceClasses.RecentScans.Count);
        Assert.Equal("/tmp/x" + (DesktopDeviceClasses.MaxRecentScans + 4), DesktopDeviceClasses.RecentScans[^1]);
    }
}
