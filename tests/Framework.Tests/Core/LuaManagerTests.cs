using LuaBridge;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public LuaManagerTests()
    {
        _rig.Bundle("Scripts")
            .Write("Scripts/main.lua.bytes", "loaded = (loaded or 0) + 1; lib = require 'Scripts/lib'")
            .Write("Scripts/lib.lua.bytes", "return { answer = 42 }")
            .Write("Scripts/twice.lua.bytes.lua.bytes", "twice = true")
            .Build();
    }

    public void Dispose() => _rig.Dispose();

    private static LuaManager Lua => LuaManager.Get();

    [Theory]
    [InlineData("Scripts/main")]
    [InlineData("Scripts/main.lua")]
    public void A_script_name_with_or_without_extensions_reads_the_same_asset(string name)
    {
        Lua.DoFile(name);
        Assert.Equal(1, Lua.DoString<int>("return loaded"));
        Assert.Equal(42, Lua.DoString<int>("return lib.answer"));
    }

    [Fact]
    public void A_name_ending_in_lua_then_bytes_then_lua_gets_both_endings_again()
    {
        Assert.Equal("Scripts/twice.lua.bytes.lua.bytes", LuaFileLoader.GetAssetPath("Scripts/twice.lua.bytes.lua"));
        Lua.DoFile("Scripts/twice.lua.bytes.lua");
        Assert.True(Lua.DoString<bool>("return twice"));
    }

    [Fact]
    public void A_missing_script_stops_the_loop_and_reports_the_loader_text()
    {
        var error = Assert.Throws<LuaException>(() => Lua.DoString("require 'Scripts/none'"));
        Assert.Contains("load lua file filed, no file Scripts/none！", error.Message);
        Assert.True(GameWorld.bStop);
        GameWorld.bStop = false;

        Assert.ThrowsAny<Exception>(() => Lua.DoFile("Scripts/absent"));
        Assert.True(GameWorld.bStop);
    }

    [Fact]
    public void A_syntax_error_stops_the_loop_and_reaches_the_caller()
    {
        var error = Assert.Throws<LuaException>(() => Lua.DoString("this is not lua"));
        Assert.Contains("LuaManager.DoString", error.Message);
        Assert.True(GameWorld.bStop);
    }

    [Fact]
    public void The_update_function_gets_its_table_and_the_frame_time_until_it_is_cleared()
    {
        Lua.DoString(@"frames = {}
            cs.LuaManager.Get():SetUpdateFunction({ tag = 'u' }, function(t, dt) frames[#frames + 1] = t.tag .. dt end)");
        Lua.Tick(0.5f);
        Lua.Tick(0.25f);
        Assert.Equal("u0.5,u0.25", Lua.DoString<string>("return table.concat(frames, ',')"));
        Lua.DoString("cs.LuaManager.Get():SetUpdateFunction(nil, nil)");
        Lua.Tick(1f);
        Assert.Equal(2, Lua.DoString<int>("return #frames"));
    }

    [Fact]
    public void Invoke_calls_a_global_with_two_arguments_and_a_missing_one_gives_default()
    {
        Lua.DoString("function add(a, b) return a + b end");
        Assert.Equal(7, Lua.InvokeLuaFunc<int, int, int>("add", 3, 4));
        Assert.Equal(0, Lua.InvokeLuaFunc<int, int, int>("nothing", 3, 4));
        Assert.False(GameWorld.bStop);
    }

    [Fact]
    public void Json_and_protobuf_libraries_are_loaded_modules()
    {
        Assert.Equal("{\"a\":1}", Lua.DoString<string>("return require('cjson').encode({ a = 1 })"));
        Assert.True(Lua.DoString<bool>("local v, err = require('cjson.safe').decode('{'); return v == nil and err ~= nil"));
        Assert.True(Lua.DoString<bool>("return type(require('pb').encode) == 'function'"));
    }

    [Fact]
    public void Registering_game_events_fills_the_table_and_defines_them()
    {
        var world = new Engine.Scene.Node("QzWorld").AddComponent<QzGameWorld>();
        // The subclass's start-up script is absent in this content; only its event registration is used here.
        var table = Lua.DoString<LuaTable>("ids = {}; return ids")!;
        world.RegisterGameEvent(table);
        Assert.Equal(12, Lua.DoString<int>("local n = 0; for _ in pairs(ids) do n = n + 1 end; return n"));
        Assert.Equal(10, Lua.DoString<int>("return ids.FrameSyncLostFramesReceived"));
        Assert.Equal("BaseCount", EventSystem.Get().GetEventName(6));
        Engine.Scene.EngineObject.Destroy(world.Node);
    }
}
