using Engine.Device;
using Xunit;

namespace Engine.Tests.Device;

public sealed class DeviceBridgeTests
{
    [Fact]
    public void AClassNobodyRegistered_FailsAsOnADeviceWithoutIt()
    {
        var e = Assert.Throws<BridgeClassNotFoundException>(() => DeviceBridge.FindClass("com.example.Nobody"));
        Assert.Equal("com.example.Nobody", e.ClassName);
        Assert.Contains("ClassNotFoundException", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARegisteredClass_AnswersItsStaticMethods_AndRefusesOthers()
    {
        var probe = new BridgeClass("com.example.Probe")
            .Static("Twice", args => (int)args[0]! * 2)
            .Static("Flag", _ => true);
        DeviceBridge.Register(probe);
        try
        {
            BridgeClass found = DeviceBridge.FindClass("com.example.Probe");
            Assert.Same(probe, found);
            Assert.Equal(42, found.CallStatic<int>("Twice", 21));
            Assert.True(found.CallStatic<bool>("Flag"));
            Assert.Throws<MissingMethodException>(() => found.CallStatic<bool>("Missing"));
            Assert.Throws<InvalidCastException>(() => found.CallStatic<string>("Flag"));
        }
        finally
        {
            Assert.True(DeviceBridge.Unregister("com.example.Probe"));
        }
        Assert.False(DeviceBridge.IsRegistered("com.example.Probe"));
    }
}
