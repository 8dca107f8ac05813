using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using LuaBridge.Binding;
using LuaBridge.Libraries;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the bridge's protected-call helpers, a script loader
/// behind <c>require</c>/<c>dofile</c>, and the cjson, cjson.safe and pb modules in package.preload.
/// Main thread only; references dropped on other threads are queued and released by
/// <see cref="DrainReleasedReferences"/>.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private KeraLua.Lua? _lua;
    private IntPtr _handle;
    private readonly ConcurrentQueue<int> _released = new();
    private readonly List<NativeCallable> _callables = new();
    private (Exception Exception, string Message)? _lastClrException;

    /// <summary>
    /// Whether every use of a state checks that it runs on the thread that made the state. On in debug builds and
    /// wherever the runtime switch "LuaBridge.CheckOwnerThread" is set (the tests set it); off, the check
    /// is folded away, since the call path is measured in nanoseconds.
    /// </summary>
    private static readonly bool s_checkOwnerThread =
        AppContext.TryGetSwitch("LuaBridge.CheckOwnerThread", out bool enabled) ? enabled :
#if DEBUG
        true;
#else
        false;
#endif

    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    // Registry references to the helpers of ProtectedCalls.lua.
    private int _handlerRef, _takeTracebackRef, _tostringRef, _getFieldRef, _setFieldRef, _callMethodRef, _callFieldRef;
    internal int Wrap0Ref, Wrap1Ref, WrapNRef;

    public LuaState() : this(RaisingTrampoline.Enabled) { }

    /// <param name="useTrampoline">false forces Lua-side wrappers for bound functions (for tests).</param>
    internal LuaState(bool useTrampoline)
    {
        UseTrampoline = useTrampoline;
        _lua = new KeraLua.Lua(openLibs: true);
        _handle = _lua.Handle;
        Strings = new LuaStrings();
        Objects = new ObjectTranslator(this);
        Boot();
        Binder = new LuaBinder(this);
        Delegates = new DelegateFactory(this);
        CJsonLibrary.Preload(this);
        PbLibrary.Preload(this);
    }

    /// <summary>The native lua_State*; zero after <see cref="Close"/>.</summary>
    public IntPtr Handle => _handle;

    public bool IsOpen => _handle != IntPtr.Zero;

    /// <summary>The loader this state reads scripts through; <see cref="LuaScriptLoader.Current"/> if null.</summary>
    public LuaScriptLoader? Loader { get; set; }

    /// <summary>Binds C# types into this state.</summary>
    public LuaBinder Binder { get; }

    internal bool UseTrampoline { get; }
    internal LuaStrings Strings { get; }
    internal ObjectTranslator Objects { get; }
    internal DelegateFactory Delegates { get; }

    /// <summary>Stack top, for balance checks.</summary>
    public int StackTop => IsOpen ? lua_gettop(_handle) : 0;

    /// <summary>Bytes the Lua allocator holds.</summary>
    public long MemoryBytes => IsOpen ? (long)lua_gc(_handle, GcCount, 0, 0, 0) * 1024 + lua_gc(_handle, GcCountB, 0, 0, 0) : 0;

    /// <summary>Runs a full Lua collection (finalisers of collected userdata included).</summary>
    public void CollectGarbage()
    {
        if (IsOpen)
        {
            lua_gc(Checked(), GcCollect, 0, 0, 0);
        }
    }

    internal IntPtr Checked()
    {
        if (_handle == IntPtr.Zero)
        {
            ThrowClosed();
        }

        CheckThread();
        return _handle;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (s_checkOwnerThread && Environment.CurrentManagedThreadId != _ownerThread)
        {
            ThrowWrongThread();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowWrongThread() => throw new InvalidOperationException(
        $"The Lua state belongs to thread {_ownerThread} and was used from thread {Environment.CurrentManagedThreadId}; hand the work to the main thread first.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowClosed() => throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");

    /// <summary>
    /// Closes the state: every reference into it stops being alive. Idempotent. Refused while a call into the
    /// state is running (a script asking to close its own state), which would pull the state from under it.
    /// </summary>
    public void Close()
    {
        if (_handle == IntPtr.Zero)
        {
            return;
        }

        if (LuaWhere.InCall(_handle))
        {
            throw new InvalidOperationException("The Lua state cannot be closed from inside a call into it.");
        }

        DrainReleasedReferences();
        var lua = _lua!;
        lua.Close();
        _handle = IntPtr.Zero;
        _lua = null;
        Objects.Clear();
        Delegates.Clear();
        foreach (var c in _callables)
        {
            c.Release();
        }

        _callables.Clear();
        _released.Clear();
    }

    public void Dispose() => Close();

    // ---- references -------------------------------------------------------------------------

    /// <summary>Releases registry slots of references that were dropped without Dispose. Call once per frame.</summary>
    public void DrainReleasedReferences()
    {
        if (_handle == IntPtr.Zero)
        {
            return;
        }

        while (_released.TryDequeue(out int r))
        {
            luaL_unref(_handle, RegistryIndex, r);
        }

        Delegates.Prune();
    }

    internal void QueueRelease(int reference) => _released.Enqueue(reference);

    internal int ReleasedQueueLength => _released.Count;

    /// <summary>Pops the top value into a fresh registry slot.</summary>
    internal int RefTop(IntPtr L) => luaL_ref(L, RegistryIndex);

    internal void Unref(int reference)
    {
        if (_handle == IntPtr.Zero)
        {
            return;
        }

        // A reference disposed on another thread (a socket completion, say) is released by the owner thread.
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueRelease(reference);
            return;
        }

        luaL_unref(_handle, RegistryIndex, reference);
    }

    internal void KeepAlive(NativeCallable c) => _callables.Add(c);

    /// <summary>Every C# function pushed into this state.</summary>
    internal IReadOnlyList<NativeCallable> Callables => _callables;

    // ---- boot ---------------------------------------------------------------------------------

    private void Boot()
    {
        IntPtr L = _handle;
        EmbeddedChunks.Load(L, "ProtectedCalls.lua");
        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        if (lua_pcall(L, 1, 1, 0) != Ok)
        {
            throw new InvalidOperationException("bridge boot failed: " + ValueMarshal.RawString(L, -1));
        }

        _handlerRef = RefFunctionField(L, "handler");
        _takeTracebackRef = RefFunctionField(L, "take_traceback");
        _tostringRef = RefFunctionField(L, "error_text");
        _getFieldRef = RefFunctionField(L, "get_field");
        _setFieldRef = RefFunctionField(L, "set_field");
        _callMethodRef = RefFunctionField(L, "call_method");
        _callFieldRef = RefFunctionField(L, "call_field");
        Wrap0Ref = RefFunctionField(L, "wrap_none");
        Wrap1Ref = RefFunctionField(L, "wrap_one");
        WrapNRef = RefFunctionField(L, "wrap_any");
        lua_pop(L, 1);

        EmbeddedChunks.Load(L, "ScriptLoading.lua");
        lua_pushlightuserdata(L, NativeCallable.ErrorMarker);
        new FuncCallable(this, "loader", LoadForLua).PushRaw(L);
        if (lua_pcall(L, 2, 0, 0) != Ok)
        {
            throw new InvalidOperationException("bridge boot failed: " + ValueMarshal.RawString(L, -1));
        }
    }

    /// <summary>A registry reference to the function in field <paramref name="name"/> of the table on top.</summary>
    internal int RefFunctionField(IntPtr L, string name)
    {
        LuaStrings.Push(L, name);
        if (lua_rawget(L, -2) != TFunction)
        {
            throw new InvalidOperationException($"bridge boot failed: no function '{name}'");
        }

        return RefTop(L);
    }

    private int LoadForLua(IntPtr L, int top)
    {
        string? name = lua_type(L, 1) == TString ? ValueMarshal.ReadString(this, L, 1) : null;
        if (string.IsNullOrEmpty(name))
        {
            throw new LuaArgumentException("script name expected");
        }

        var loader = Loader ?? LuaScriptLoader.Current;
        byte[]? bytes = loader?.ReadFile(name);
        lua_settop(L, 0);
        if (bytes is null)
        {
            lua_pushnil(L);
            ValueMarshal.PushStringRaw(L, loader is null ? $"no script loader for '{name}'" : loader.FindFileError(name));
            return 2;
        }
        var source = ScriptSource(bytes);
        fixed (byte* b = source)
        {
            lua_pushlstring(L, b, (nuint)source.Length);
        }

        ValueMarshal.PushStringRaw(L, loader!.GetChunkName(name));
        return 2;
    }

    /// <summary>
    /// A script file's text as Lua's own file loader takes it: without a UTF-8 byte order mark, and without a
    /// first line starting with '#' (a shebang), whose newline stays so that line numbers do not move.
    /// </summary>
    internal static ReadOnlySpan<byte> ScriptSource(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith("\uFEFF"u8))
        {
            file = file[3..];
        }

        if (file.Length > 0 && file[0] == (byte)'#')
        {
            int newline = file.IndexOf((byte)'\n');
            file = newline < 0 ? [] : file[newline..];
        }

        return file;
    }

    private static void LoadChunk(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        int status;
        byte* name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1];
        int n = Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name, chunkName.Length * 3 + 1));
        name[n] = 0;
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* s = source)
        {
            status = luaL_loadbufferx(L, s, (nuint)source.Length, name, mode);
        }

        if (status != Ok)
        {
            throw new LuaException(ValueMarshal.RawString(L, -1) ?? "syntax error");
        }
    }

    // ---- protected calls ------------------------------------------------------------------------

    /// <summary>Pushes the traceback handler and returns its stack index: the base of a protected call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PushHandler(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        return lua_gettop(L);
    }

    /// <summary>Calls the function above the handler at <paramref name="handler"/>; on error restores the
    /// stack below the handler and throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCall(IntPtr L, int handler, int nresults)
    {
        _lastClrException = null;
        int status = lua_pcall(L, lua_gettop(L) - handler - 1, nresults, handler);
        if (status != Ok)
        {
            ThrowError(L, handler, status);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowError(IntPtr L, int handler, int status)
    {
        var error = BuildException(L, status);
        lua_settop(L, handler - 1);
        throw error;
    }

    private LuaException BuildException(IntPtr L, int status)
    {
        string message = ErrorText(L, -1);
        string? traceback = null;
        if (status == ErrRun)
        {
            lua_rawgeti(L, RegistryIndex, _takeTracebackRef);
            if (lua_pcall(L, 0, 1, 0) == Ok && lua_type(L, -1) == TString)
            {
                traceback = ValueMarshal.RawString(L, -1);
            }

            lua_pop(L, 1);
        }
        Exception? inner = null;
        if (_lastClrException is { } clr && message.EndsWith(clr.Message, StringComparison.Ordinal))
        {
            inner = clr.Exception;
        }

        _lastClrException = null;
        return new LuaException(message, traceback, inner);
    }

    /// <summary>The text of the error value at <paramref name="idx"/>, running __tostring under protection.</summary>
    private string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            return ValueMarshal.RawString(L, idx)!;
        }

        if (t == TNil)
        {
            return "nil";
        }

        int abs = lua_absindex(L, idx);
        lua_rawgeti(L, RegistryIndex, _tostringRef);
        lua_pushvalue(L, abs);
        string text = lua_pcall(L, 1, 1, 0) == Ok && lua_type(L, -1) == TString
            ? ValueMarshal.RawString(L, -1)!
            : $"(error object is a {ValueMarshal.TypeName(t)} value)";
        lua_pop(L, 1);
        return text;
    }

    internal void NoteClrException(Exception e, string message) => _lastClrException = (e, message);

    // ---- running code -------------------------------------------------------------------------

    /// <summary>Runs Lua source under a chunk name (shown in error messages; "=name" shows verbatim).</summary>
    public void DoString(string source, string chunkName = "=DoString")
    {
        IntPtr L = Checked();
        int h = PushHandler(L);
        LoadOrThrow(L, h, Encoding.UTF8.GetBytes(source), chunkName);
        PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    /// <summary>Runs Lua source and converts its first result to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string source, string chunkName = "=DoString")
    {
        IntPtr L = Checked();
        int h = PushHandler(L);
        LoadOrThrow(L, h, Encoding.UTF8.GetBytes(source), chunkName);
        PCall(L, h, 1);
        try
        { return Converter<T>.Result(this, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Runs the script of that name read through the loader.</summary>
    public void DoFile(string fileName)
    {
        IntPtr L = Checked();
        var loader = Loader ?? LuaScriptLoader.Current ?? throw new LuaException($"no script loader for '{fileName}'");
        byte[] bytes = loader.ReadFile(fileName) ?? throw new LuaException(loader.FindFileError(fileName));
        int h = PushHandler(L);
        LoadOrThrow(L, h, ScriptSource(bytes), loader.GetChunkName(fileName));
        PCall(L, h, 0);
        lua_settop(L, h - 1);
    }

    private void LoadOrThrow(IntPtr L, int h, ReadOnlySpan<byte> source, string chunkName)
    {
        try
        {
            LoadChunk(L, source, chunkName);
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string source, string chunkName = "=LoadString")
    {
        IntPtr L = Checked();
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, Encoding.UTF8.GetBytes(source), chunkName);
            return new LuaFunction(this, RefTop(L));
        }
        finally { lua_settop(L, top); }
    }

    // ---- globals --------------------------------------------------------------------------------

    /// <summary>Reads a global (raw: a metatable on _G is not consulted).</summary>
    public T? GetGlobal<T>(string name)
    {
        IntPtr L = Checked();
        int top = lua_gettop(L);
        try
        {
            PushGlobal(L, name);
            return Converter<T>.Result(this, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Sets a global (raw).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        IntPtr L = Checked();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            LuaStrings.Push(L, name);
            Converter<T>.Push(this, L, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    internal void PushGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with two arguments and converts its result.
    /// A missing function gives default, and throws only when <paramref name="reportMissing"/> is set.
    /// </summary>
    public TResult? InvokeGlobal<T1, T2, TResult>(string name, T1 arg1, T2 arg2, bool reportMissing = false)
    {
        IntPtr L = Checked();
        int h = PushHandler(L);
        PushGlobal(L, name);
        if (lua_type(L, -1) != TFunction && !IsCallable(L, -1))
        {
            lua_settop(L, h - 1);
            if (reportMissing)
            {
                throw new LuaException($"global function '{name}' not found");
            }

            return default;
        }
        Converter<T1>.Push(this, L, arg1);
        Converter<T2>.Push(this, L, arg2);
        PCall(L, h, 1);
        try
        { return Converter<TResult>.Result(this, L, h + 1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls a global function with no arguments and no result; missing gives false.</summary>
    public bool CallGlobal(string name)
    {
        IntPtr L = Checked();
        int h = PushHandler(L);
        PushGlobal(L, name);
        if (lua_type(L, -1) != TFunction && !IsCallable(L, -1))
        {
            lua_settop(L, h - 1);
            return false;
        }
        PCall(L, h, 0);
        lua_settop(L, h - 1);
        return true;
    }

    private static bool IsCallable(IntPtr L, int idx)
    {
        int abs = lua_absindex(L, idx);
        if (lua_getmetatable(L, abs) == 0)
        {
            return false;
        }

        LuaStrings.Push(L, "__call");
        lua_rawget(L, -2);
        bool has = lua_type(L, -1) != TNil;
        lua_pop(L, 2);
        return has;
    }

    /// <summary>Makes an empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = Checked();
        lua_createtable(L, 0, 0);
        return new LuaTable(this, RefTop(L));
    }

    /// <summary>Stores a module among the loaded modules, so <c>require(name)</c> returns it.</summary>
    public void SetLoaded(string name, LuaTable module)
    {
        IntPtr L = Checked();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, "package");
        lua_rawget(L, -2);
        LuaStrings.Push(L, "loaded");
        lua_rawget(L, -2);
        LuaStrings.Push(L, name);
        module.PushTo(L);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // ---- helpers for references ---------------------------------------------------------------

    internal void PushGetField(IntPtr L) => lua_rawgeti(L, RegistryIndex, _getFieldRef);
    internal void PushSetField(IntPtr L) => lua_rawgeti(L, RegistryIndex, _setFieldRef);
    internal void PushCallMethod(IntPtr L) => lua_rawgeti(L, RegistryIndex, _callMethodRef);
    internal void PushCallField(IntPtr L) => lua_rawgeti(L, RegistryIndex, _callFieldRef);
}
