using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// A C# function callable from Lua. Lua sees a C closure over the shared <see cref="Dispatch"/> entry with
/// a GC handle to this object as its only upvalue. <see cref="Invoke"/> may throw: the entry catches
/// everything and returns the error marker plus the message, which the Lua-side wrapper raises; nothing
/// here ever calls <c>lua_error</c>, since a longjmp over managed frames kills the process on Linux.
/// </summary>
internal abstract unsafe class NativeCallable
{
    private GCHandle _handle;

    protected NativeCallable(LuaState state, string name)
    {
        State = state;
        Name = name;
    }

    public LuaState State { get; }

    /// <summary>What error messages call this function.</summary>
    public string Name { get; }

    /// <summary>Runs with the Lua arguments at 1..top; pushes the results and returns how many.</summary>
    public abstract int Invoke(IntPtr L, int top);

    /// <summary>Pushes the raw C closure (errors come back as marker + message, not raised).</summary>
    public void PushRaw(IntPtr L)
    {
        if (!_handle.IsAllocated)
        {
            _handle = GCHandle.Alloc(this);
            State.KeepAlive(this);
        }
        LuaNative.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(_handle));
        LuaNative.lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>
    /// Pushes a C closure that raises its errors itself (through the native trampoline); returns false,
    /// pushing nothing, where the trampoline is not available and a Lua wrapper is needed.
    /// </summary>
    public bool PushRaising(IntPtr L)
    {
        IntPtr code = State.UseTrampoline ? RaisingTrampoline.Code : IntPtr.Zero;
        if (code == IntPtr.Zero)
        {
            return false;
        }

        if (!_handle.IsAllocated)
        {
            _handle = GCHandle.Alloc(this);
            State.KeepAlive(this);
        }
        LuaNative.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(_handle));
        LuaNative.lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)code, 1);
        return true;
    }

    public void Release()
    {
        if (_handle.IsAllocated)
        {
            _handle.Free();
        }
    }

    /// <summary>The error marker: a light userdata no script can make.</summary>
    internal static readonly void* ErrorMarker = (void*)0x4C427272;

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L)
    {
        NativeCallable? self = null;
        try
        {
            self = (NativeCallable)GCHandle.FromIntPtr((IntPtr)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1))).Target!;
            return self.Invoke(L, LuaNative.lua_gettop(L));
        }
        catch (Exception e)
        {
            try
            {
                string message = FormatError(self, e);
                self?.State.NoteClrException(e, message);
                LuaNative.lua_settop(L, 0);
                LuaNative.lua_pushlightuserdata(L, ErrorMarker);
                ValueMarshal.PushStringRaw(L, message);
                return 2;
            }
            catch
            {
                // Out of memory while reporting; returning nothing is all that is left.
                return 0;
            }
        }
    }

    /// <summary>
    /// The managed entry behind the raising trampoline: returns the result count, or -1 with the
    /// error message (prefixed with the script position) on top for the trampoline to raise.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int DispatchRaising(IntPtr L)
    {
        NativeCallable? self = null;
        try
        {
            self = (NativeCallable)GCHandle.FromIntPtr((IntPtr)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1))).Target!;
            return self.Invoke(L, LuaNative.lua_gettop(L));
        }
        catch (Exception e)
        {
            try
            {
                string message = FormatError(self, e);
                self?.State.NoteClrException(e, message);
                LuaNative.lua_settop(L, 0);
                ValueMarshal.PushStringRaw(L, LuaWhere.Of(L) + message);
                return -1;
            }
            catch
            {
                return 0;
            }
        }
    }

    private static string FormatError(NativeCallable? self, Exception e)
    {
        string text = e is LuaArgumentException ? e.Message : e.GetType().Name + ": " + e.Message;
        return self is null ? text : self.Name + ": " + text;
    }
}
