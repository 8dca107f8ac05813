using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>"chunk:line: " of the script that made the current call, skipping the bridge's own chunks.</summary>
internal static unsafe class LuaWhere
{
    // lua_Debug (Lua 5.4): event, name, namewhat, what, source, srclen, currentline, ..., short_src[60], i_ci.
    private const int DebugSize = 256, CurrentLineOffset = 48, SourceOffset = 32, ShortSrcOffset = 68;

    [DllImport("lua54")] private static extern int lua_getstack(IntPtr L, int level, byte* ar);
    [DllImport("lua54")] private static extern int lua_getinfo(IntPtr L, byte* what, byte* ar);

    private static bool StartsWith(byte* s, ReadOnlySpan<byte> prefix)
    {
        for (int i = 0; i < prefix.Length; i++)
        {
            if (s[i] != prefix[i])
            {
                return false; // a shorter string stops at its terminating zero
            }
        }

        return true;
    }

    /// <summary>Whether a function is running in the state: a call from Lua (or into it) is on the stack.</summary>
    public static bool InCall(IntPtr L)
    {
        byte* ar = stackalloc byte[DebugSize];
        return lua_getstack(L, 0, ar) != 0;
    }

    public static string Of(IntPtr L)
    {
        byte* ar = stackalloc byte[DebugSize];
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        for (int level = 1; level < 8; level++)
        {
            if (lua_getstack(L, level, ar) == 0)
            {
                return "";
            }

            if (lua_getinfo(L, what, ar) == 0)
            {
                return "";
            }

            int line = *(int*)(ar + CurrentLineOffset);
            byte* source = *(byte**)(ar + SourceOffset);
            if (line <= 0)
            {
                continue;
            }

            if (source != null && StartsWith(source, "@LuaBridge/Lua/"u8))
            {
                continue;
            }

            string shortSrc = Marshal.PtrToStringUTF8((IntPtr)(ar + ShortSrcOffset)) ?? "?";
            return shortSrc + ":" + line + ": ";
        }
        return "";
    }
}
