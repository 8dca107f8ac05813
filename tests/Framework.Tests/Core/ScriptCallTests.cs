using Xunit;

namespace cs.Tests;

/// <summary>How the framework's own overloaded members resolve when scripts call them.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptCallTests : IDisposable
{
    private const int Probe = 30;
    private readonly LuaRig _rig = new();

    private readonly List<string> _seen = new();

    public ScriptCallTests()
    {
        EventSystem.Destroy();
        EventSystem.Get().DefineEvent(Probe, "Probe");
        EventSystem.Get().RegisterEventHandler(Probe, e => _seen.Add(Describe(e)));
        CommandScripts.Install(_rig);
    }

    public void Dispose()
    {
        EventSystem.Destroy();
        FrameCommandFactory.Destroy();
        _rig.Dispose();
    }

    private static string Describe(Event e) => e.eParamType switch
    {
        Event.EParamType.Int => "int " + e.intParam,
        Event.EParamType.String => "string " + e.stringParam,
        Event.EParamType.Var => "var " + string.Join(" ", new[] { e.varParam1, e.varParam2, e.varParam3, e.varParam4 }
            .Select(v => v switch { null => "nil", double d => "double " + d, long l => "long " + l, _ => v.GetType().Name + " " + v })),
        _ => "none",
    };

    [Theory]
    [InlineData("events:SendEvent(30, 5)", "int 5")]
    [InlineData("events:SendEvent(30, 1.5)", "var double 1.5 nil nil nil")]
    [InlineData("events:SendEvent(30, 'text')", "string text")]
    [InlineData("events:SendEvent(30, 'a', 2, true, 2.5)", "var String a long 2 Boolean True double 2.5")]
    [InlineData("events:SendEvent('Probe', 7)", "int 7")]
    [InlineData("events:SendEvent('Probe', 'by name')", "string by name")]
    [InlineData("events:SendEvent('Probe')", "none")]
    [InlineData("events:SendEventDelay(30, 0, 'later')", "var String later nil nil nil")]
    public void Event_sends_pick_the_overload_of_the_argument_types(string call, string expected)
    {
        _rig.Lua.SetGlobal("events", EventSystem.Get());
        _rig.Lua.DoString(call);
        EventSystem.Get().Tick(0);
        Assert.Equal([expected], _seen);
    }

    [Fact]
    public void Factory_create_takes_a_record_or_a_type()
    {
        _rig.Lua.SetGlobal("factory", FrameCommandFactory.Get());
        _rig.Lua.DoString(@"
            loaded = factory:Create(cs.FrameCommandData(3, 5, 11, 12, 13))
            fresh = factory:Create(5)");
        Assert.Equal(new FrameCommandData(3, 5, 11, 12, 13), _rig.Lua.GetGlobal<FrameCommand>("loaded")!.Serialization());
        Assert.Equal(new FrameCommandData(9, 5, 9, 9, 9), _rig.Lua.GetGlobal<FrameCommand>("fresh")!.Serialization());
    }
}
