using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameCommandFactoryTests : IDisposable
{
    private readonly LuaRig m_rig = new();
    private readonly FrameCommandFactory m_factory;

    public FrameCommandFactoryTests()
    {
        CommandScripts.Install(m_rig);
        m_factory = FrameCommandFactory.Get();
    }

    public void Dispose()
    {
        FrameCommandFactory.Destroy();
        m_rig.Dispose();
    }

    private int Created => m_rig.Lua.GetGlobal<int>("created");

    [Fact]
    public void Released_command_is_reused_and_loaded_with_the_new_record()
    {
        FrameCommand first = m_factory.Create(new FrameCommandData(1, CommandScripts.Type, 10, 20, 30))!;
        Assert.Equal(new FrameCommandData(1, CommandScripts.Type, 10, 20, 30), first.Serialization());
        m_factory.Release(first);
        Assert.Equal(new FrameCommandData(0, CommandScripts.Type, 0, 0, 0), first.Serialization());

        FrameCommand second = m_factory.Create(new FrameCommandData(2, CommandScripts.Type, 7, 0, 0))!;
        Assert.Same(first, second);
        Assert.Equal(1, Created);
        Assert.Equal(new FrameCommandData(2, CommandScripts.Type, 7, 0, 0), second.Serialization());

        m_factory.Release(second);
        FrameCommand unloaded = m_factory.Create(CommandScripts.Type)!;
        Assert.Equal(new FrameCommandData(0, CommandScripts.Type, 0, 0, 0), unloaded.Serialization());

        // A new object holds whatever its creator gave it.
        FrameCommand fresh = m_factory.Create(CommandScripts.Type)!;
        Assert.Equal(new FrameCommandData(9, CommandScripts.Type, 9, 9, 9), fresh.Serialization());
        Assert.Equal(2, Created);
    }

    [Fact]
    public void Registration_rules()
    {
        Assert.Null(m_factory.Create(99));
        m_rig.Lua.DoString("Other = setmetatable({ new = function(self) return Cmd.new(Cmd) end }, {})");
        m_factory.RegisterScriptCommandType(-1, m_rig.Lua.GetGlobal<LuaBridge.LuaTable>("Other"));
        Assert.True(m_rig.Logged("-1"));
        m_factory.RegisterScriptCommandType(CommandScripts.Type, null);
        Assert.NotNull(m_factory.Create(CommandScripts.Type));

        m_factory.Release(null);
        FrameCommand pooled = m_factory.Create(CommandScripts.Type)!;
        m_factory.Release(pooled);
        m_factory.Clear();
        Assert.NotSame(pooled, m_factory.Create(CommandScripts.Type));
    }

    [Fact]
    public void A_command_without_a_table_answers_neutrally_and_logs()
    {
        var bare = new FrameCommand();
        Assert.Equal(-1, bare.GetCommandType());
        Assert.Equal(default, bare.Serialization());
        bare.ExecCommand();
        Assert.True(m_rig.Logged("帧命令错误，没有初始化"));
    }
}
