using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameCommandFactoryTests : IDisposable
{
    private readonly LuaRig _rig = new();
    private readonly FrameCommandFactory _factory;

    public FrameCommandFactoryTests()
    {
        CommandScripts.Install(_rig);
        _factory = FrameCommandFactory.Get();
    }

    public void Dispose()
    {
        FrameCommandFactory.Destroy();
        _rig.Dispose();
    }

    private int Created => _rig.Lua.GetGlobal<int>("created");

    [Fact]
    public void Released_command_is_reused_and_loaded_with_the_new_record()
    {
        FrameCommand first = _factory.Create(new FrameCommandData(1, CommandScripts.Type, 10, 20, 30))!;
        Assert.Equal(new FrameCommandData(1, CommandScripts.Type, 10, 20, 30), first.Serialization());
        _factory.Release(first);
        Assert.Equal(new FrameCommandData(0, CommandScripts.Type, 0, 0, 0), first.Serialization());

        FrameCommand second = _factory.Create(new FrameCommandData(2, CommandScripts.Type, 7, 0, 0))!;
        Assert.Same(first, second);
        Assert.Equal(1, Created);
        Assert.Equal(new FrameCommandData(2, CommandScripts.Type, 7, 0, 0), second.Serialization());

        _factory.Release(second);
        FrameCommand unloaded = _factory.Create(CommandScripts.Type)!;
        Assert.Equal(new FrameCommandData(0, CommandScripts.Type, 0, 0, 0), unloaded.Serialization());

        // A new object holds whatever its creator gave it.
        FrameCommand fresh = _factory.Create(CommandScripts.Type)!;
        Assert.Equal(new FrameCommandData(9, CommandScripts.Type, 9, 9, 9), fresh.Serialization());
        Assert.Equal(2, Created);
    }

    [Fact]
    public void Registration_rules()
    {
        Assert.Null(_factory.Create(99));
        _rig.Lua.DoString("Other = setmetatable({ new = function(self) return Cmd.new(Cmd) end }, {})");
        _factory.RegisterScriptCommandType(-1, _rig.Lua.GetGlobal<LuaBridge.LuaTable>("Other"));
        Assert.True(_rig.Logged("-1"));
        _factory.RegisterScriptCommandType(CommandScripts.Type, null);
        Assert.NotNull(_factory.Create(CommandScripts.Type));

        _factory.Release(null);
        FrameCommand pooled = _factory.Create(CommandScripts.Type)!;
        _factory.Release(pooled);
        _factory.Clear();
        Assert.NotSame(pooled, _factory.Create(CommandScripts.Type));
    }

    [Fact]
    public void Commands_pooled_from_a_closed_lua_state_are_dropped_and_the_new_state_makes_its_own()
    {
        FrameCommand old = _factory.Create(CommandScripts.Type)!;
        _factory.Release(old);
        // A world started again: the earlier Lua state is gone, the factory and its pool are not.
        _rig.Lua.Dispose();
        using var next = new LuaBridge.LuaState();
        next.Binder.BindAssembly(typeof(FrameCommandFactory).Assembly);
        next.DoString(CommandScripts.Class);
        _factory.RegisterScriptCommandType(CommandScripts.Type, next.GetGlobal<LuaBridge.LuaTable>("Cmd"));

        FrameCommand fresh = _factory.Create(new FrameCommandData(3, CommandScripts.Type, 4, 5, 6))!;
        Assert.NotSame(old, fresh);
        Assert.Equal(new FrameCommandData(3, CommandScripts.Type, 4, 5, 6), fresh.Serialization());
        Assert.Equal(1, next.GetGlobal<int>("created"));
    }

    [Fact]
    public void A_command_without_a_table_answers_neutrally_and_logs()
    {
        var bare = new FrameCommand();
        Assert.Equal(-1, bare.GetCommandType());
        Assert.Equal(default, bare.Serialization());
        bare.ExecCommand();
        Assert.True(_rig.Logged("帧命令错误，没有初始化"));
    }
}
