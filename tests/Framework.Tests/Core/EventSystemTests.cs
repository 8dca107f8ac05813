using LuaBridge;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class EventSystemTests : IDisposable
{
    private const int Ping = 20;
    private const int Pong = 21;

    private readonly LuaRig _rig = new();
    private readonly EventSystem _events;

    public EventSystemTests()
    {
        EventSystem.Destroy();
        _events = EventSystem.Get();
        _events.DefineEvent(Ping, "Ping");
        _events.DefineEvent(Pong, "Pong");
        _rig.Lua.SetGlobal("events", _events);
        _rig.Lua.DoString(@"
            function record(...)
                local parts = {}
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, ' ')
            end
            function method(self, ...) record(self.name, ...) end
            a = { name = 'A' }
            b = { name = 'B' }");
    }

    public void Dispose()
    {
        EventSystem.Destroy();
        _rig.Dispose();
    }

    private LuaFunction Global(string name) => _rig.Lua.GetGlobal<LuaFunction>(name)!;

    private LuaTable GlobalTable(string name) => _rig.Lua.GetGlobal<LuaTable>(name)!;

    [Fact]
    public void Definition_errors_are_logged_and_ignored()
    {
        _events.DefineEvent(EventSystem.DefaultMaxEventCount, "TooHigh");
        Assert.True(_rig.Logged("事件数量超出上限（1500/1499）"));
        _events.DefineEvent(Ping, "Other");
        Assert.True(_rig.Logged("事件重复定义（id：20 oldName:Ping newName:Other）"));
        Assert.Equal("Ping", _events.GetEventName(Ping));
        Assert.Equal("", _events.GetEventName(999));
        Assert.Equal("", _events.GetEventName(-3));
        Assert.Equal(Pong, _events.CurrentMaxEventID);

        _events.RegisterEventHandler(77, _ => { });
        Assert.True(_rig.Logged("事件定义不存在 id:77"));
        _events.SendEvent("Nobody");
        Assert.True(_rig.Logged("事件定义不存在 name:Nobody"));
    }

    [Fact]
    public void Queued_sends_wait_for_the_tick_and_a_duplicate_is_dropped_with_a_warning()
    {
        _events.RegisterEventHandler(Ping, Global("record"), null, 0);
        _events.SendEvent(Ping, 5);
        _events.SendEvent(Ping, 6);
        _events.SendEvent("Pong", "text");
        Assert.Equal("", _rig.Calls());
        Assert.True(_rig.Logged("重复发送的事件：Ping"));
        _events.RegisterEventHandler(Pong, Global("record"), null, 0);
        _events.Tick(0.016f);
        Assert.Equal("5,text", _rig.Calls());
    }

    [Fact]
    public void Parameters_reach_lua_by_type_with_the_table_first()
    {
        _events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        _events.SendEvent(Ping, "prev", "next", null, null);
        _events.Tick(0);
        _events.SendEvent("Ping");
        _events.Tick(0);
        _events.SendEventImmediate(Ping, 3);
        Assert.Equal("A prev next nil nil,A,A 3 nil nil nil", _rig.Calls());
    }

    [Fact]
    public void Immediate_send_while_the_same_event_waits_dispatches_both()
    {
        _events.RegisterEventHandler(Ping, Global("record"), null, 0);
        _events.SendEvent(Ping, 1);
        _events.SendEventImmediate(Ping, "now");
        Assert.Equal("now nil nil nil", _rig.Calls());
        _events.Tick(0);
        Assert.Equal("now nil nil nil,1", _rig.Calls());
    }

    [Fact]
    public void Same_function_and_table_registers_once_two_tables_register_twice()
    {
        _events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        _events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        _events.RegisterEventHandler(Ping, Global("method"), GlobalTable("b"), 0);
        _events.SendEvent(Ping, 1);
        _events.Tick(0);
        Assert.Equal("A 1,B 1", _rig.Calls());

        _rig.ClearCalls();
        _events.UnRegisterEventHandler(Ping, Global("method"), GlobalTable("a"));
        _events.SendEvent(Ping, 2);
        _events.Tick(0);
        Assert.Equal("B 2", _rig.Calls());
    }

    [Fact]
    public void Removal_by_event_and_by_group_releases_only_lua_handlers()
    {
        int engineCalls = 0;
        _events.RegisterEventHandler(Ping, _ => engineCalls++);
        for (int i = 0; i < 4; i++)
        {
            _events.RegisterEventHandler(Ping, _rig.Function("function() record('x') end"), null, i);
        }

        _events.RegisterEventHandlerWithID(Ping);
        _events.SendEvent(Ping, 0);
        _events.Tick(0);
        Assert.Equal("", _rig.Calls());
        Assert.Equal(1, engineCalls);

        _events.RegisterEventHandler(Ping, _rig.Function("function() record('g1') end"), null, 1);
        _events.RegisterEventHandler(Ping, _rig.Function("function() record('g2') end"), null, 2);
        _events.RegisterEventHandler(Pong, _rig.Function("function() record('p1') end"), null, 1);
        _events.RegisterEventHandler(Ping, _rig.Function("function() record('g1b') end"), null, 1);
        _events.RegisterEventHandler(Ping, _rig.Function("function() record('g3') end"), null, 3);
        _events.UnRegisterEventHandlers(1);
        _events.SendEvent(Ping, 0);
        _events.SendEvent(Pong, 0);
        _events.Tick(0);
        Assert.Equal("g2,g3", _rig.Calls());
    }

    [Fact]
    public void A_listener_added_during_dispatch_waits_for_the_next_one()
    {
        _rig.Lua.DoString(@"function adder()
            record('adder')
            events:RegisterEventHandler(20, function() record('late') end, nil, 0)
        end");
        _events.RegisterEventHandler(Ping, Global("adder"), null, 0);
        _events.SendEventImmediate(Ping, null);
        Assert.Equal("adder", _rig.Calls());
        _events.SendEventImmediate(Ping, null);
        Assert.Equal("adder,adder,late", _rig.Calls());
    }

    [Fact]
    public void A_handler_unregistered_earlier_in_the_dispatch_is_skipped()
    {
        _rig.Lua.DoString(@"
            function second() record('second') end
            function first()
                record('first')
                events:UnRegisterEventHandler(20, second, nil)
            end");
        _events.RegisterEventHandler(Ping, Global("first"), null, 0);
        _events.RegisterEventHandler(Ping, Global("second"), null, 0);
        _events.SendEventImmediate(Ping, null);
        Assert.Equal("first", _rig.Calls());
    }

    [Fact]
    public void A_failing_handler_skips_the_rest_of_its_kind_for_that_dispatch()
    {
        int engineCalls = 0;
        _events.RegisterEventHandler(Ping, _ => throw new InvalidOperationException("engine side failed"));
        _events.RegisterEventHandler(Ping, _ => engineCalls++);
        _events.RegisterEventHandler(Ping, _rig.Function("function() error('lua side failed') end"), null, 0);
        _events.RegisterEventHandler(Ping, Global("record"), null, 0);
        _events.SendEventImmediate(Ping, "x");
        Assert.Equal(0, engineCalls);
        Assert.Equal("", _rig.Calls());
        Assert.True(_rig.Logged("engine side failed"));
        Assert.True(_rig.Logged("lua side failed"));
    }

    [Fact]
    public void Delays_in_frames_and_seconds()
    {
        _events.RegisterEventHandler(Ping, Global("record"), null, 0);
        _events.RegisterEventHandler(Pong, Global("record"), null, 0);

        // Zero frames behaves like a plain send.
        _events.SendEventDelay(Ping, 0, "zero");
        _events.Tick(0.1f);
        Assert.Equal("zero nil nil nil", _rig.Calls());

        _rig.ClearCalls();
        _events.SendEventDelay(Ping, 2, "two");
        _events.SendEventDelayTime(Pong, 0.25f, "quarter");
        var seen = new List<string>();
        for (int tick = 1; tick <= 4; tick++)
        {
            _events.SendEvent(Ping, "dup");
            _events.Tick(0.1f);
            seen.Add(_rig.Calls());
        }
        // Ping goes at the third tick; the duplicate sends meanwhile were refused. Pong needs three 0.1 s ticks
        // to run out and goes at the fourth, ahead of the plain send queued behind it.
        Assert.Equal(new[] { "", "", "two nil nil nil", "two nil nil nil,quarter nil nil nil,dup" }, seen);
    }
}
