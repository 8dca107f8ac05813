using LuaBridge;

namespace LuaBridge.Tests;

/// <summary>A fresh state with the test types bound; checks the stack is balanced at the end.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected LuaTestBase()
    {
        Lua = new LuaState();
        Lua.Binder.BindAssembly(typeof(LuaTestBase).Assembly);
    }

    protected LuaState Lua { get; }

    protected T? Eval<T>(string code) => Lua.DoString<T>(code);

    public void Dispose()
    {
        if (Lua.IsOpen && Lua.StackTop != 0) throw new InvalidOperationException($"stack not balanced: {Lua.StackTop}");
        Lua.Close();
        GC.SuppressFinalize(this);
    }
}
