namespace cs;

/// <summary>Configuration of the script binding. Our bridge reads none of it; scripts and tools may.</summary>
public static class LuaConst
{
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Engine.Device.AppFolders.PersistentData, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static string luaDir = Engine.Device.AppFolders.AppData + "/Lua";
    public static string toluaDir = Engine.Device.AppFolders.AppData + "/ToLua/Lua";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
