using LuaBridge;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class EventSystemTests : IDisposable
{
    private const int Ping = 20;
    private const int Pong = 21;

    private readonly LuaRig m_rig = new();
    private readonly EventSystem m_events;

    public EventSystemTests()
    {
        EventSystem.Destroy();
        m_events = EventSystem.Get();
        m_events.DefineEvent(Ping, "Ping");
        m_events.DefineEvent(Pong, "Pong");
        m_rig.Lua.SetGlobal("events", m_events);
        m_rig.Lua.DoString(@"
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
        m_rig.Dispose();
    }

    private LuaFunction Global(string name) => m_rig.Lua.GetGlobal<LuaFunction>(name)!;

    private LuaTable GlobalTable(string name) => m_rig.Lua.GetGlobal<LuaTable>(name)!;

    [Fact]
    public void Definition_errors_are_logged_and_ignored()
    {
        m_events.DefineEvent(EventSystem.DefaultMaxEventCount, "TooHigh");
        Assert.True(m_rig.Logged("事件数量超出上限（1500/1499）"));
        m_events.DefineEvent(Ping, "Other");
        Assert.True(m_rig.Logged("事件重复定义（id：20 oldName:Ping newName:Other）"));
        Assert.Equal("Ping", m_events.GetEventName(Ping));
        Assert.Equal("", m_events.GetEventName(999));
        Assert.Equal("", m_events.GetEventName(-3));
        Assert.Equal(Pong, m_events.CurrentMaxEventID);

        m_events.RegisterEventHandler(77, _ => { });
        Assert.True(m_rig.Logged("事件定义不存在 id:77"));
        m_events.SendEvent("Nobody");
        Assert.True(m_rig.Logged("事件定义不存在 name:Nobody"));
    }

    [Fact]
    public void Queued_sends_wait_for_the_tick_and_a_duplicate_is_dropped_with_a_warning()
    {
        m_events.RegisterEventHandler(Ping, Global("record"), null, 0);
        m_events.SendEvent(Ping, 5);
        m_events.SendEvent(Ping, 6);
        m_events.SendEvent("Pong", "text");
        Assert.Equal("", m_rig.Calls());
        Assert.True(m_rig.Logged("重复发送的事件：Ping"));
        m_events.RegisterEventHandler(Pong, Global("record"), null, 0);
        m_events.Tick(0.016f);
        Assert.Equal("5,text", m_rig.Calls());
    }

    [Fact]
    public void Parameters_reach_lua_by_type_with_the_table_first()
    {
        m_events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        m_events.SendEvent(Ping, "prev", "next", null, null);
        m_events.Tick(0);
        m_events.SendEvent("Ping");
        m_events.Tick(0);
        m_events.SendEventImmediate(Ping, 3);
        Assert.Equal("A prev next nil nil,A,A 3 nil nil nil", m_rig.Calls());
    }

    [Fact]
    public void Immediate_send_while_the_same_event_waits_dispatches_both()
    {
        m_events.RegisterEventHandler(Ping, Global("record"), null, 0);
        m_events.SendEvent(Ping, 1);
        m_events.SendEventImmediate(Ping, "now");
        Assert.Equal("now nil nil nil", m_rig.Calls());
        m_events.Tick(0);
        Assert.Equal("now nil nil nil,1", m_rig.Calls());
    }

    [Fact]
    public void Same_function_and_table_registers_once_two_tables_register_twice()
    {
        m_events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        m_events.RegisterEventHandler(Ping, Global("method"), GlobalTable("a"), 0);
        m_events.RegisterEventHandler(Ping, Global("method"), GlobalTable("b"), 0);
        m_events.SendEvent(Ping, 1);
        m_events.Tick(0);
        Assert.Equal("A 1,B 1", m_rig.Calls());

        m_rig.ClearCalls();
        m_events.UnRegisterEventHandler(Ping, Global("method"), GlobalTable("a"));
        m_events.SendEvent(Ping, 2);
        m_events.Tick(0);
        Assert.Equal("B 2", m_rig.Calls());
    }

    [Fact]
    public void Removal_by_event_and_by_group_releases_only_lua_handlers()
    {
        int engineCalls = 0;
        m_events.RegisterEventHandler(Ping, _ => engineCalls++);
        for (int i = 0; i < 4; i++)
            m_events.RegisterEventHandler(Ping, m_rig.Function("function() record('x') end"), null, i);
        m_events.RegisterEventHandlerWithID(Ping);
        m_events.SendEvent(Ping, 0);
        m_events.Tick(0);
        Assert.Equal("", m_rig.Calls());
        Assert.Equal(1, engineCalls);

        m_events.RegisterEventHandler(Ping, m_rig.Function("function() record('g1') end"), null, 1);
        m_events.RegisterEventHandler(Ping, m_rig.Function("function() record('g2') end"), null, 2);
        m_events.RegisterEventHandler(Pong, m_rig.Function("function() record('p1') end"), null, 1);
        m_events.RegisterEventHandler(Ping, m_rig.Function("function() record('g1b') end"), null, 1);
        m_events.RegisterEventHandler(Ping, m_rig.Function("function() record('g3') end"), null, 3);
        m_events.UnRegisterEventHandlers(1);
        m_events.SendEvent(Ping, 0);
        m_events.SendEvent(Pong, 0);
        m_events.Tick(0);
        Assert.Equal("g2,g3", m_rig.Calls());
    }

    [Fact]
    public void A_listener_added_during_dispatch_waits_for_the_next_one()
    {
        m_rig.Lua.DoString(@"function adder()
            record('adder')
            events:RegisterEventHandler(20, function() record('late') end, nil, 0)
        end");
        m_events.RegisterEventHandler(Ping, Global("adder"), null, 0);
        m_events.SendEventImmediate(Ping, null);
        Assert.Equal("adder", m_rig.Calls());
        m_events.SendEventImmediate(Ping, null);
        Assert.Equal("adder,adder,late", m_rig.Calls());
    }

    [Fact]
    public void A_handler_unregistered_earlier_in_the_dispatch_is_skipped()
    {
        m_rig.Lua.DoString(@"
            function second() record('second') end
            function first()
                record('first')
                events:UnRegisterEventHandler(20, second, nil)
            end");
        m_events.RegisterEventHandler(Ping, Global("first"), null, 0);
        m_events.RegisterEventHandler(Ping, Global("second"), null, 0);
        m_events.SendEventImmediate(Ping, null);
        Assert.Equal("first", m_rig.Calls());
    }

    [Fact]
    public void A_failing_handler_skips_the_rest_of_its_kind_for_that_dispatch()
    {
        int engineCalls = 0;
        m_events.RegisterEventHandler(Ping, _ => throw new InvalidOperationException("engine side failed"));
        m_events.RegisterEventHandler(Ping, _ => engineCalls++);
        m_events.RegisterEventHandler(Ping, m_rig.Function("function() error('lua side failed') end"), null, 0);
        m_events.RegisterEventHandler(Ping, Global("record"), null, 0);
        m_events.SendEventImmediate(Ping, "x");
        Assert.Equal(0, engineCalls);
        Assert.Equal("", m_rig.Calls());
        Assert.True(m_rig.Logged("engine side failed"));
        Assert.True(m_rig.Logged("lua side failed"));
    }

    [Fact]
    public void Delays_in_frames_and_seconds()
    {
        m_events.RegisterEventHandler(Ping, Global("record"), null, 0);
        m_events.RegisterEventHandler(Pong, Global("record"), null, 0);

        // Zero frames behaves like a plain send.
        m_events.SendEventDelay(Ping, 0, "zero");
        m_events.Tick(0.1f);
        Assert.Equal("zero nil nil nil", m_rig.Calls());

        m_rig.ClearCalls();
        m_events.SendEventDelay(Ping, 2, "two");
        m_events.SendEventDelayTime(Pong, 0.25f, "quarter");
        var seen = new List<string>();
        for (int tick = 1; tick <= 4; tick++)
        {
            m_events.SendEvent(Ping, "dup");
            m_events.Tick(0.1f);
            seen.Add(m_rig.Calls());
        }
        // Ping goes at the third tick; the duplicate sends meanwhile were refused. Pong needs three 0.1 s ticks
        // to run out and goes at the fourth, ahead of the plain send queued behind it.
        Assert.Equal(new[] { "", "", "two nil nil nil", "two nil nil nil,quarter nil nil nil,dup" }, seen);
    }
}
