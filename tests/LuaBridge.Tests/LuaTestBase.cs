namespace LuaBridge.Tests;

/// <summary>A fresh state with the test types bound; checks the stack is balanced at the end.</summary>
public abstract class LuaTestBase : IDisposable
{
    /// <param name="luaWrappers">Bind with Lua-side error wrappers instead of the native raising trampoline.</param>
    protected LuaTestBase(bool luaWrappers = false)
    {
        Lua = new LuaState(useTrampoline: !luaWrappers);
        Lua.Binder.BindAssembly(typeof(LuaTestBase).Assembly);
    }

    protected LuaState Lua { get; }

    protected T? Eval<T>(string code) => Lua.DoString<T>(code);

    public void Dispose()
    {
        if (Lua.IsOpen && Lua.StackTop != 0)
        {
            throw new InvalidOperationException($"stack not balanced: {Lua.StackTop}");
        }

        Lua.Close();
        GC.SuppressFinalize(this);
    }
}
