using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Timer ticks and event dispatch to Lua handlers allocate nothing once warm.</summary>
[Collection(EngineCollection.Name)]
public sealed class DispatchAllocationTests : IDisposable
{
    private readonly LuaRig _rig = new();

    public void Dispose()
    {
        TimerManager.Destroy();
        EventSystem.Destroy();
        _rig.Dispose();
    }

    private static long AllocatedBy(Action frame, int warmUp = 20, int frames = 200)
    {
        for (int i = 0; i < warmUp; i++)
        {
            frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            frame();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Timers_firing_into_lua_allocate_nothing()
    {
        TimerManager.Destroy();
        TimerManager timers = TimerManager.Get();
        _rig.Lua.DoString("fired = 0; function onTimer(timer, obj, key) fired = fired + 1 end");
        for (int i = 0; i < 10; i++)
        {
            timers.CreateTimer(0.01f, 0, _rig.Lua.GetGlobal<LuaFunction>("onTimer"), false, false);
        }

        long allocated = AllocatedBy(() => timers.Tick(0.02f));

        Assert.Equal(0, allocated);
        Assert.Equal(2200, _rig.Lua.GetGlobal<long>("fired"));
    }

    [Fact]
    public void Queued_and_immediate_events_to_lua_handlers_allocate_nothing()
    {
        EventSystem.Destroy();
        EventSystem events = EventSystem.Get();
        events.DefineEvent(40, "Tick");
        _rig.Lua.DoString("got = 0; listener = {}");
        var self = _rig.Lua.GetGlobal<LuaTable>("listener");
        for (int i = 0; i < 5; i++)
        {
            events.RegisterEventHandler(40, _rig.Function("function(self, n) got = got + n end"), self, 1);
        }

        object two = 2; // boxed once: the caller's boxing is not the dispatch's
        long allocated = AllocatedBy(() =>
        {
            events.SendEvent(40, 1);
            events.Tick(0.016f);
            events.SendEventImmediate(40, two);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(5 * 220 * 3, _rig.Lua.GetGlobal<long>("got"));
    }
}
