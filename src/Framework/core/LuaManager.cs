using LuaBridge;
using LuaBridge.Libraries;

namespace cs;

/// <summary>
/// Owns the Lua state: creates it with the script loader, the pb and cjson libraries and the framework's
/// bound classes, runs files and strings, and calls the scripts' update function every frame.
/// Any script error raised by DoFile, DoString or InvokeLuaFunc stops the main loop and reaches the caller.
/// </summary>
[LuaClass("cs.LuaManager", Export = LuaExport.Marked)]
public class LuaManager : Singleton<LuaManager>, IUpdate
{
    private const string DoStringChunkName = "=LuaManager.DoString";

    private LuaState? m_luaState;
    private LuaTable? m_updateTable;
    private LuaFunction? m_onUpdate;

    /// <summary>The running state; null before start-up and after shut-down.</summary>
    public LuaState? luaState => m_luaState;

    protected override void _Initialize()
    {
        _CreateFileLoader();
        m_luaState ??= new LuaState();
        LuaState state = m_luaState;
        state.SetLoaded("pb", PbLibrary.Open(state));
        state.SetLoaded("cjson", CJsonLibrary.Open(state, safe: false));
        state.SetLoaded("cjson.safe", CJsonLibrary.Open(state, safe: true));
        BindScriptTypes(state.Binder);
    }

    /// <summary>Binds every class scripts see: the framework's own and the engine types they handle directly.</summary>
    public static void BindScriptTypes(LuaBinder a_binder)
    {
        a_binder.BindAssembly(typeof(LuaManager).Assembly);
        // The battle rules draw their random numbers from the seeded battle generator.
        a_binder.Bind(typeof(Engine.BattleRandom), "Engine.BattleRandom");
        // The engine types scripts handle directly: scene nodes and the vectors they are placed with.
        a_binder.Bind(typeof(System.Numerics.Vector2), "Vector2");
        a_binder.Bind(typeof(System.Numerics.Vector3), "Vector3");
        a_binder.Bind(typeof(Engine.IntVector3), "Engine.IntVector3");
        a_binder.Bind(typeof(Engine.Scene.Node), "Engine.Node");
        a_binder.Bind(typeof(Engine.Input.Input), "Engine.Input");
        a_binder.Bind(typeof(Engine.Input.Touch), "Engine.Touch");
        a_binder.Bind(typeof(Engine.Input.TouchPhase), "Engine.TouchPhase");
        a_binder.Bind(typeof(Engine.Input.Key), "Engine.Key");
    }

    protected override void _Clear()
    {
        LuaSlot.Dispose(ref m_onUpdate);
        LuaSlot.Dispose(ref m_updateTable);
        m_luaState?.Dispose();
        m_luaState = null;
    }

    /// <summary>Installs the script loader; a mode with its own script source overrides this.</summary>
    protected virtual void _CreateFileLoader() => _ = new LuaFileLoader();

    public void DoFile(string a_strName) => Guarded(() => m_luaState!.DoFile(a_strName));

    public void DoString(string a_str) => Guarded(() => m_luaState!.DoString(a_str, DoStringChunkName));

    public T? DoString<T>(string a_str) => Guarded(() => m_luaState!.DoString<T>(a_str, DoStringChunkName));

    public TResult? InvokeLuaFunc<T1, T2, TResult>(string a_funcName, T1 a_arg1, T2 a_arg2) =>
        Guarded(() => m_luaState!.InvokeGlobal<T1, T2, TResult>(a_funcName, a_arg1, a_arg2, reportMissing: false));

    [LuaMember]
    public void SetUpdateFunction(LuaTable? a_table, LuaFunction? a_func)
    {
        LuaSlot.Replace(ref m_updateTable, a_table);
        LuaSlot.Replace(ref m_onUpdate, a_func);
    }

    public void Tick(float a_fElapsed)
    {
        LuaState? state = m_luaState;
        if (state == null)
        {
            return;
        }
        // References the scripts dropped without disposing are released here, on the main thread.
        state.DrainReleasedReferences();
        if (m_onUpdate is not { IsAlive: true } update)
        {
            return;
        }

        using var call = update.BeginCall();
        call.Push(m_updateTable);
        call.Push(a_fElapsed);
        call.Invoke();
    }

    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch
        {
            GameWorld.Stop();
            throw;
        }
    }

    private static T Guarded<T>(Func<T> func)
    {
        try
        {
            return func();
        }
        catch
        {
            GameWorld.Stop();
            throw;
        }
    }
}
