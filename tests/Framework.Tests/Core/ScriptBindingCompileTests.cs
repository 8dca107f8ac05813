using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>Invokers compile on first call, so a member that cannot be compiled would show only when called: check them all.</summary>
public sealed class ScriptBindingCompileTests
{
    [Fact]
    public void Every_member_the_game_binds_compiles()
    {
        using var state = new LuaState();
        LuaManager.BindScriptTypes(state.Binder);
        Assert.True(state.Binder.CompileAll() > 1000);
    }
}
