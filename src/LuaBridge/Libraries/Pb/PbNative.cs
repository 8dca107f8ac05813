using System.Runtime.InteropServices;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The few Lua C API entry points pb needs beyond the bridge's own imports. Raw sets into a table neither
/// run a collection step nor call back into managed code (only a failed allocation could, and that
/// raises), so they skip the GC transition: decoding does one per field.
/// </summary>
internal static unsafe class PbNative
{
    private const string Lib = "lua54";

    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static extern void lua_rawset_fast(IntPtr L, int idx);

    [DllImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static extern void lua_rawseti_fast(IntPtr L, int idx, long n);

    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
}
