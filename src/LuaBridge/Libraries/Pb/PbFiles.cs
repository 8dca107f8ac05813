using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>File failures reported as Lua's io library reports them: nil, "name: reason", errno.</summary>
internal static class PbFiles
{
    public static int FailResult(IntPtr L, string? name, Exception e)
    {
        (string reason, int errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            PathTooLongException => ("File name too long", 36),
            _ => (e.Message, 5),
        };
        lua_settop(L, 0);
        lua_pushnil(L);
        LuaStrings.Push(L, name is null ? reason : name + ": " + reason);
        lua_pushinteger(L, errno);
        return 3;
    }
}
