using System.Runtime.InteropServices;

namespace LuaBridge.Libraries;

/// <summary>
/// The Lua calls cjson makes for every value that cannot run a collection step (they allocate at most
/// when a table grows, and never run a finalizer), so they cannot call back into C# and may skip the
/// GC transition, a large part of what a document cost otherwise.
/// </summary>
internal static class JsonLua
{
    private const string Lib = "lua54";

    [DllImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition] public static extern int Next(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static extern void RawSet(IntPtr L, int idx);
    [DllImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static extern void RawSetI(IntPtr L, int idx, long n);
}
