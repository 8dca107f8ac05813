using Engine.Render;
using Engine.Scene;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Members scripts use that were easy to leave unbound, and the calls that must log rather than throw.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly LuaRig _rig = new();

    public ScriptSurfaceTests()
    {
        LuaManager.BindScriptTypes(_rig.Lua.Binder);
        Logger.SetTempModuleEnable(true);
    }

    public void Dispose()
    {
        TimerManager.Destroy();
        EventSystem.Destroy();
        GameStateManager.Destroy();
        _rig.Dispose();
    }

    private T? Eval<T>(string code) => _rig.Lua.DoString<T>(code);

    [Theory]
    [InlineData("cs.EventSystem")]
    [InlineData("cs.AssetManager")]
    [InlineData("cs.InputManager")]
    [InlineData("cs.GameStateManager")]
    [InlineData("cs.LuaManager")]
    [InlineData("cs.GuiManager")]
    [InlineData("cs.SocketManager")]
    [InlineData("cs.CSHttpServer")]
    [InlineData("cs.TimerManager")]
    [InlineData("cs.FrameCommandFactory")]
    [InlineData("Qz.QzBattleMain")]
    public void Every_singleton_shows_get_get_by_type_and_destroy(string cls)
        => Assert.Equal("function function function", Eval<string>($"return type({cls}.Get) .. ' ' .. type({cls}.GetByType) .. ' ' .. type({cls}.Destroy)"));

    [Fact]
    public void Scripts_can_destroy_a_singleton_and_install_one_by_its_class_table()
    {
        Assert.Equal("false true", Eval<string>("""
            local a = cs.TimerManager.Get()
            cs.TimerManager.Destroy()
            local b = cs.TimerManager.GetByType(cs.TimerManager)
            return tostring(rawequal(a, b)) .. ' ' .. tostring(rawequal(b, cs.TimerManager.Get()))
            """));
        TimerManager.Destroy();
        var e = Assert.Throws<LuaException>(() => _rig.Lua.DoString("cs.TimerManager.GetByType(cs.EventSystem)"));
        Assert.Contains("is not a concrete cs.TimerManager", e.Message);
        Assert.False(TimerManager.HasInstance);
    }

    [Fact]
    public void A_script_cannot_destroy_the_lua_manager_that_runs_it()
    {
        try
        {
            var e = Assert.Throws<LuaException>(() => LuaManager.Get().DoString("cs.LuaManager.Destroy()"));
            Assert.Contains("cannot be closed from inside a call", e.Message);
            GameWorld.bStop = false;
            Assert.Equal(2, LuaManager.Get().DoString<int>("return 1 + 1"));
        }
        finally
        {
            GameWorld.bStop = false;
            LuaManager.Destroy();
        }
    }

    [Fact]
    public void A_state_from_get_state_tells_its_name()
    {
        GameStateManager.Get().RegisterState(new QzGameStateBattle());
        Assert.Equal("Battle", Eval<string>("return cs.GameStateManager.Get():GetState('Battle'):GetName()"));
    }

    [Theory]
    [InlineData("cs.FrameSyncManager.EState.Invalid", 0)]
    [InlineData("cs.FrameSyncManager.EState.Update", 1)]
    [InlineData("cs.FrameSyncManager.EState.Reconnect", 2)]
    [InlineData("cs.FrameSyncManager.EState.ReenterBattle", 3)]
    [InlineData("cs.FrameSyncManager.EState.Stop", 4)]
    public void The_battle_states_are_a_table_of_integers(string expr, int value)
        => Assert.Equal(value, Eval<int>("return " + expr));

    [Theory]
    [InlineData("cs.Vector3Int(1000, 2000, 3000) + cs.Vector3Int(1, 1, 1)", "(1001, 2001, 3001)")]
    [InlineData("cs.Vector3Int(1000, 2000, 3000) - cs.Vector3Int(1, 1, 1)", "(999, 1999, 2999)")]
    [InlineData("cs.Vector3Int(2000, 3000, -500) * cs.Vector3Int(1500, 1000, 2000)", "(3000, 3000, -1000)")]
    [InlineData("cs.Vector3Int(2000, 3000, -500) * 500", "(1000, 1500, -250)")]
    [InlineData("cs.Vector3Int(1, 2, 3) == cs.Vector3Int(1, 2, 3)", "true")]
    [InlineData("cs.Vector3Int(1, 2, 3) ~= cs.Vector3Int(1, 2, 4)", "true")]
    [InlineData("cs.Vector3Int(Engine.IntVector3(4, 5, 6))", "(4, 5, 6)")]
    [InlineData("cs.Vector3Int(7, 8, 9):ToEngineVector3Int().Z", "9")]
    [InlineData("cs.Vector3Int(cs.Vector3Int(7, 8, 9):ToEngineVector3Int()) == cs.Vector3Int(7, 8, 9)", "true")]
    public void Fixed_point_vectors_have_their_operators_and_the_engine_vector_forms(string expr, string expected)
        => Assert.Equal(expected, Eval<string>($"return tostring({expr})"));

    [Theory]
    [InlineData("cs.Logger.Log('v={0} w={1}', 5, 'x')", "v=5 w=x")]
    [InlineData("cs.Logger.Log('t={0}', {7})", "t=7")]
    [InlineData("cs.Logger.Warning('n={0}', 2.5)", "n=2.5")]
    [InlineData("cs.Logger.Error('{0}|{1}', 'a', nil)", "a|")]
    public void Logger_calls_take_their_format_arguments_one_by_one_or_as_a_table(string call, string line)
    {
        _rig.Lua.DoString(call);
        Assert.True(_rig.Logged(line), line);
    }

    [Fact]
    public void Type_conversion_gives_a_sprite_only_for_a_sprite()
    {
        using var texture = new Texture(2, 2);
        var sprite = new Sprite(texture, new RectInt(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        _rig.Lua.SetGlobal<object>("thing", sprite);
        _rig.Lua.SetGlobal<object>("other", texture);
        Assert.Same(sprite, Eval<Sprite>("return cs.Utility.TypeConversion(thing)"));
        Assert.True(Eval<bool>("return cs.Utility.TypeConversion(other) == nil and cs.Utility.TypeConversion(nil) == nil"));
    }

    [Fact]
    public void Widget_pointer_handlers_call_their_lua_listeners()
    {
        var node = new Node("widgets");
        try
        {
            _rig.Lua.SetGlobal("button", node.AddComponent<GuiButton>());
            _rig.Lua.SetGlobal("field", node.AddComponent<GuiInputFiled>());
            _rig.Lua.SetGlobal("toggle", node.AddComponent<GuiToggle>());
            _rig.Lua.DoString("""
                button.OnMouseDown = function(b) calls[#calls + 1] = 'down' end
                button.OnMouseUp = function(b) calls[#calls + 1] = 'up' end
                field.OnClick = function(f) calls[#calls + 1] = 'field' end
                toggle.OnClick = function(t) calls[#calls + 1] = 'toggle' end
                button:OnPointerDown() button:OnPointerUp(nil) field:OnPointerDown() toggle:OnPointerClick()
                """);
            Assert.Equal("down,up,field,toggle", _rig.Calls());
        }
        finally
        {
            EngineObject.Destroy(node);
        }
    }

    [Fact]
    public void Define_event_without_a_name_logs_and_leaves_the_id_free()
    {
        EventSystem.Destroy();
        _rig.Lua.DoString("cs.EventSystem.Get():DefineEvent(40, nil)");
        Assert.True(_rig.Logged("事件名称为空（id：40）"));
        Assert.Equal("", EventSystem.Get().GetEventName(40));
        _rig.Lua.DoString("cs.EventSystem.Get():DefineEvent(40, 'Forty')");
        Assert.Equal("Forty", EventSystem.Get().GetEventName(40));
        Assert.False(_rig.Logged("事件重复定义"));
    }

    [Fact]
    public void Table_load_and_unload_of_nil_log_and_return_nothing()
    {
        Assert.True(Eval<bool>("cs.BaseTable.UnLoad(nil) return cs.BaseTable.Load(nil) == nil"));
        Assert.True(_rig.Logged("表格【】加载失败"));
    }

    [Fact]
    public void Save_data_with_a_nil_value_logs_and_keeps_the_old_value()
    {
        _rig.Lua.DoString("cs.Utility.SaveData('surface.key', 'kept') cs.Utility.SaveData('surface.key', nil)");
        Assert.True(_rig.Logged("保存数据失败，key或value为空（key：surface.key）"));
        Assert.Equal("kept", Eval<string>("return cs.Utility.GetData('surface.key')"));
    }

    [Fact]
    public void Releasing_the_null_handle_twice_frees_no_slot()
    {
        var slots = new HandleManager<object>();
        var first = new Handle();
        slots.Acquire(first);
        slots.Release(first);
        slots.Release(new Handle());
        slots.Release(new Handle());
        Handle a = new(), b = new();
        slots.Acquire(a);
        slots.Acquire(b);
        Assert.NotEqual(a.GetIndex(), b.GetIndex());
        Assert.Equal(2, slots.GetUsedHandleCount());
    }
}
